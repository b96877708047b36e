using Engine;

/// <summary>The scene object of one cell. A template carrying it can be handed to the builder; each cell's object is then a clone.</summary>
public class MetaballCellObject : Behaviour
{
    public MetaballCell? _cell;

    public MetaballCell? Cell => _cell;

    public virtual void Setup(MetaballCell cell)
    {
        _cell = cell;
    }
}
