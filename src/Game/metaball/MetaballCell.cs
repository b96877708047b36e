using System.Numerics;

/// <summary>One ball of a metaball model: position and rotation in the root's local frame.</summary>
public class MetaballCell
{
    /// <summary>r, g, b in x, y, z.</summary>
    public Vector3 baseColor;

    /// <summary>Name stem of the cell's scene object.</summary>
    public string? tag;

    public float radius;

    /// <summary>Power multiplier; negative values carve.</summary>
    public float density = 1f;

    public Vector3 modelPosition;
    public Quaternion modelRotation = Quaternion.Identity;
}

public delegate void ForeachCellDeleg(MetaballCell cell);

// The kit's authored name; the interface prefix rule does not apply to it.
#pragma warning disable IDE1006
/// <summary>A set of cells visited in a fixed order.</summary>
public interface MetaballCellClusterInterface
#pragma warning restore IDE1006
{
    void DoForeachCell(ForeachCellDeleg deleg);

    int CellCount { get; }
}
