using Engine;

/// <summary>A marker component with no data and no behaviour.</summary>
public class GUITutoiral : Behaviour
{
}
