/*
 * Holds the plain data that SculptArchive turns into JSON and back. On saving, StrokeRecord.Of
 * copies each brush into a record; on loading, Fault must pass a record before ToBrush rebuilds
 * the brush from it. The public field names are the keys in the file, so renaming one stops
 * existing saves from filling it. Reference fields are nullable because a file may leave them out.
 */
using System.Numerics;

#pragma warning disable IDE1006 // the file's own key names

/// <summary>The saved form of a sculpt (see <see cref="SculptArchive"/>).</summary>
public sealed class SculptFile
{
    public int version;
    public Triple? centre;
    public Triple? size;
    public float gridSize;
    public float threshold;
    public bool reverse;
    public List<StrokeRecord?>? strokes;
}

public sealed class Triple
{
    public float x, y, z;

    public Vector3 Vector => new(x, y, z);

    /// <summary>
    /// The archive's JSON options let named values such as NaN and Infinity be read, so numbers
    /// from a file need this test.
    /// </summary>
    public bool IsFinite => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);
}

/// <summary>One stroke with every field it is replayed from; the frame is the 16 numbers of its matrix, row by row.</summary>
public sealed class StrokeRecord
{
    public string? shape;
    public float fadeRadius;
    public float powerScale;
    public float sphereRadius;
    public Triple? boxExtents;
    public float[]? frame;

    public static StrokeRecord Of(IncrementalModeling.Brush b)
    {
        Matrix4x4 m = b.invTransform;
        return new StrokeRecord
        {
            shape = b.shape.ToString(),
            fadeRadius = b.fadeRadius,
            powerScale = b.powerScale,
            sphereRadius = b.sphereRadius,
            boxExtents = new Triple { x = b.boxExtents.X, y = b.boxExtents.Y, z = b.boxExtents.Z },
            frame = [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44],
        };
    }

    /// <summary>What makes this record unusable, or none.</summary>
    public string? Fault()
    {
        // These names must match the enum members ToBrush parses. A shape added to the enum but
        // not here would save, yet be refused on loading.
        if (shape is not ("box" or "sphere" or "ball"))
        {
            return $"has an unknown shape '{shape}'";
        }
        // The length is tested first, so Any runs only on an array that exists and has 16 entries.
        if (frame is not { Length: 16 } || frame.Any(v => !float.IsFinite(v)))
        {
            return "has no usable frame (16 numbers)";
        }
        if (boxExtents is not { IsFinite: true } || !float.IsFinite(fadeRadius) || !float.IsFinite(powerScale) || !float.IsFinite(sphereRadius))
        {
            return "has a size or strength that is not a number";
        }
        return null;
    }

    /// <summary>
    /// Call only after Fault has returned null: the shape, frame and box are used here without
    /// further checks. The matrix takes the numbers in the order Of wrote them, so f[12] is M41.
    /// </summary>
    public IncrementalModeling.Brush ToBrush()
    {
        float[] f = frame!;
        return new IncrementalModeling.Brush
        {
            shape = Enum.Parse<IncrementalModeling.Brush.Shape>(shape!),
            fadeRadius = fadeRadius,
            powerScale = powerScale,
            sphereRadius = sphereRadius,
            boxExtents = boxExtents!.Vector,
            invTransform = new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]),
        };
    }
}
