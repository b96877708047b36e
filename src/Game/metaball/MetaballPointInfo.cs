using System.Numerics;

/// <summary>One ball handed to the mesher; the centre is in the root's local frame.</summary>
public class MetaballPointInfo
{
    public Vector3 center;
    public float radius;
    public float density;

    /// <summary>r, g, b in x, y, z.</summary>
    public Vector3 baseColor;
}
