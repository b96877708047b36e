/// <summary>Marks the top of a node hierarchy; contributes no power and draws nothing.</summary>
public class MetaballRootNode : MetaballNode
{
    public override float Density => 0f;
}
