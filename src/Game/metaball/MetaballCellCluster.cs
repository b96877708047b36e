using System.Numerics;
using Engine;

/// <summary>A flat list of cells, visited in insertion order.</summary>
public class MetaballCellCluster : MetaballCellClusterInterface
{
    public List<MetaballCell> _cells = [];

    /// <summary>Radius of cells added without one.</summary>
    public float _baseRadius;

    /// <summary>Colour of cells added without one.</summary>
    public Vector3 _baseColor = Vector3.One;

    public int CellCount => _cells.Count;

    public void DoForeachCell(ForeachCellDeleg deleg)
    {
        foreach (MetaballCell c in _cells)
        {
            deleg(c);
        }
    }

    /// <summary>
    /// Appends a cell, or returns none when an existing cell lies closer than radius × minDistanceCoef
    /// (0 never rejects).
    /// </summary>
    public MetaballCell? AddCell(Vector3 position, float minDistanceCoef, float? radius = null, Color? baseColor = null, string? tag = null)
    {
        var cell = new MetaballCell
        {
            baseColor = baseColor is { } c ? new Vector3(c.r, c.g, c.b) : _baseColor,
            radius = radius ?? _baseRadius,
            modelPosition = position,
            tag = tag,
            density = 1f,
        };
        float limit = cell.radius * cell.radius * minDistanceCoef * minDistanceCoef;
        foreach (MetaballCell other in _cells)
        {
            if (Vector3.DistanceSquared(other.modelPosition, position) < limit)
            {
                return null;
            }
        }
        _cells.Add(cell);
        return cell;
    }
}
