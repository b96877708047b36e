using Engine;

/// <summary>Marks a link object of a rope; the cable package reads the flag.</summary>
public class RopeLink : Behaviour
{
    public bool ExtensibleKinematic;
}
