using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

#pragma warning disable IDE1006 // the file's own key names

/// <summary>
/// The saved form of a sculpt (see <see cref="SculptArchive"/>). Every number has a range, so a
/// file that parses but makes no sense (a threshold no power reaches, a stroke the size of the
/// world, a frame that maps everything onto one point) is refused like a damaged one.
/// </summary>
public sealed class SculptFile
{
    /// <summary>Coordinates and sizes, in model units, beyond any cave the game makes.</summary>
    public const float MaxLength = 10_000f;

    public int version;
    public Triple? centre;
    public Triple? size;
    public float gridSize;
    public float threshold;
    public bool reverse;
    public List<StrokeRecord?>? strokes;

    /// <summary>What makes the lattice unusable, or none.</summary>
    public string? LatticeFault()
    {
        if (centre?.Fault(version, -MaxLength, MaxLength) is { } c)
        {
            return "its lattice centre " + c;
        }
        if (size?.Fault(version, 0f, MaxLength, openBelow: true) is { } s)
        {
            return "its lattice size " + s;
        }
        if (centre == null || size == null)
        {
            return "its lattice box is missing";
        }
        if (!(gridSize > 0f && gridSize <= MaxLength))
        {
            return $"its cell size {Number(gridSize)} is not between 0 and {Number(MaxLength)}";
        }
        // Powers run from 0 to 1: a threshold at or beyond either end makes the whole lattice one side.
        if (!(threshold > 0f && threshold < 1f))
        {
            return $"its threshold {Number(threshold)} is not between 0 and 1";
        }
        return null;
    }

    public static string Number(double v) => double.IsNaN(v) ? "NaN" : v.ToString("G6", CultureInfo.InvariantCulture);
}

/// <summary>A vector, written as x, y and z once each.</summary>
public sealed class Triple
{
    public float x, y, z;

    public Vector3 ToVector() => new(x, y, z);

    /// <summary>
    /// Keys besides x, y and z. Format 1 also wrote each vector as "Vector" {X, Y, Z} and
    /// "IsFinite"; those copies must agree with x, y and z.
    /// </summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? copies { get; set; }

    /// <summary>Why the vector is unusable (each component in [min, max], or (min, max] when <paramref name="openBelow"/>), or none.</summary>
    public string? Fault(int version, float min, float max, bool openBelow = false)
    {
        foreach ((string axis, float v) in new[] { ("x", x), ("y", y), ("z", z) })
        {
            if (!(v <= max && (openBelow ? v > min : v >= min)))
            {
                return $"has {axis} {SculptFile.Number(v)}, not between {SculptFile.Number(min)} and {SculptFile.Number(max)}";
            }
        }
        if (copies is not { Count: > 0 })
        {
            return null;
        }
        if (version >= 2)
        {
            return $"has an unknown key '{copies.Keys.First()}'";
        }
        return CopiesAgree() ? null : "disagrees with its own copy (\"Vector\" or \"IsFinite\")";
    }

    private bool CopiesAgree()
    {
        foreach ((string key, JsonElement value) in copies!)
        {
            bool same = key switch
            {
                "Vector" => value.ValueKind == JsonValueKind.Object
                    && Same(value, "X", x) && Same(value, "Y", y) && Same(value, "Z", z) && value.EnumerateObject().Count() == 3,
                "IsFinite" => value.ValueKind is JsonValueKind.True or JsonValueKind.False && value.GetBoolean(),
                _ => false,
            };
            if (!same)
            {
                return false;
            }
        }
        return true;
    }

    private static bool Same(JsonElement o, string name, float v) =>
        o.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && f == v;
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

    // The frame's linear part may scale a stroke by this much either way (its determinant by the cube).
    private const double MaxScale = 1_000.0;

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
    public string? Fault(int version)
    {
        if (shape is not ("box" or "sphere" or "ball"))
        {
            return $"has an unknown shape '{shape}'";
        }
        float max = SculptFile.MaxLength;
        if (!(sphereRadius > 0f && sphereRadius <= max))
        {
            return $"has a radius {SculptFile.Number(sphereRadius)} that is not between 0 and {SculptFile.Number(max)}";
        }
        if (boxExtents == null)
        {
            return "has no box size";
        }
        if (boxExtents.Fault(version, 0f, max, openBelow: true) is { } box)
        {
            return "has a box size that " + box;
        }
        // 0 or less is a hard edge.
        if (!(fadeRadius >= -max && fadeRadius <= max))
        {
            return $"has a soft edge {SculptFile.Number(fadeRadius)} that is not between {SculptFile.Number(-max)} and {SculptFile.Number(max)}";
        }
        if (!(powerScale >= -1f && powerScale <= 1f))
        {
            return $"has a strength {SculptFile.Number(powerScale)} that is not between -1 and 1";
        }
        return FrameFault();
    }

    /// <summary>
    /// The frame must be finite and neither flatten nor blow up space, nor move the stroke far off.
    /// Points are mapped by its first three columns only (the last is not read).
    /// </summary>
    private string? FrameFault()
    {
        if (frame is not { Length: 16 } f)
        {
            return "has no frame of 16 numbers";
        }
        if (f.Any(v => !float.IsFinite(v)))
        {
            return "has a frame number that is not finite";
        }
        if (Math.Abs(f[12]) > SculptFile.MaxLength * MaxScale || Math.Abs(f[13]) > SculptFile.MaxLength * MaxScale
            || Math.Abs(f[14]) > SculptFile.MaxLength * MaxScale)
        {
            return "has a frame that moves it too far";
        }
        double det = (double)f[0] * ((double)f[5] * f[10] - (double)f[6] * f[9])
            - (double)f[1] * ((double)f[4] * f[10] - (double)f[6] * f[8])
            + (double)f[2] * ((double)f[4] * f[9] - (double)f[5] * f[8]);
        double limit = MaxScale * MaxScale * MaxScale;
        if (!(Math.Abs(det) >= 1.0 / limit && Math.Abs(det) <= limit))
        {
            return $"has a frame that flattens or blows up space (determinant {SculptFile.Number(det)})";
        }
        return null;
    }

    public IncrementalModeling.Brush ToBrush()
    {
        float[] f = frame!;
        return new IncrementalModeling.Brush
        {
            shape = Enum.Parse<IncrementalModeling.Brush.Shape>(shape!),
            fadeRadius = fadeRadius,
            powerScale = powerScale,
            sphereRadius = sphereRadius,
            boxExtents = boxExtents!.ToVector(),
            invTransform = new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]),
        };
    }
}
