/*
 * Detects NaN and infinity in a build's samples and in its finished vertices, and words the
 * refusals. Join asks NonFinitePowerError once the slabs are counted, before it makes the result
 * arrays; a text stored in _error makes PlaceOut and CheckVertices return at once. Otherwise each
 * vertex part runs FirstNonFinite over the range it has just filled, and CheckVertices turns the
 * first hit into the error text.
 */
using System.Runtime.CompilerServices;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// A lattice with a sample that is not a finite number is refused: such a sample has no side of
    /// the surface and no place along an edge.
    /// </summary>
    internal static string NonFinitePowerText(float value, int x, int y, int z, string hint) =>
        "Non-finite power sample for building mesh (" + value.ToString(CultureInfo.InvariantCulture) + " at "
        + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + ", "
        + z.ToString(CultureInfo.InvariantCulture) + " )." + "\n" + hint;

    internal static string NonFiniteVertexText(int vertex) =>
        "Non-finite vertex for building mesh (vertex " + vertex.ToString(CultureInfo.InvariantCulture) + " )." + "\n"
        + "Keep the positions, colours, uDir, vDir and uvOffset finite and within range";

    internal const string LatticeHint = "Keep every powerMap value a finite number";
    internal const string BallHint = "Make the cells' densities smaller";

    /// <summary>The refusal of the build just counted, if its field is not all finite.</summary>
    private string? NonFinitePowerError(string hint)
    {
        // The slabs set their flags while classifying, so a finite field costs one test per slab
        // here and the samples are not read again.
        for (int s = 0; s < _slabCount; s++)
        {
            if (_slabs[s].NonFinitePower)
            {
                // Searches the whole lattice, not just the flagged slab, so the sample reported is
                // the one with the lowest index however the slabs were cut.
                int i = Array.FindIndex(_power, 0, _nx * _ny * _nz, p => !float.IsFinite(p));
                int plane = _nx * _ny;
                // Samples lie x first, then y, then z: with nx = 4 and ny = 3, index 17 gives x =
                // 1, y = 5 / 4 = 1, z = 1.
                return NonFinitePowerText(_power[i], i % _nx, i % plane / _nx, i / plane, hint);
            }
        }
        return null;
    }

    /// <summary>The first of result vertices first..end − 1 whose position, uv, normal or colour is not finite; -1 for none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FirstNonFinite(int first, int end)
    {
        int count = end - first;
        // A part wholly past the vertex limit has both ends clamped to the same number.
        if (count <= 0)
        {
            return -1;
        }
        bool colour = _colors != null;
        // The arrays are tested as plain floats first; the slower loop below runs only to find
        // which vertex failed.
        if (AllFinite(MemoryMarshal.Cast<Vector3, float>(_vertices.AsSpan(first, count)))
            && AllFinite(MemoryMarshal.Cast<Vector2, float>(_uvs.AsSpan(first, count)))
            && AllFinite(MemoryMarshal.Cast<Vector3, float>(_normals.AsSpan(first, count)))
            && (!colour || AllFinite(MemoryMarshal.Cast<Engine.Color, float>(_colors.AsSpan(first, count)))))
        {
            return -1;
        }
        for (int v = first; v < end; v++)
        {
            Vector3 p = _vertices[v], n = _normals[v];
            Vector2 uv = _uvs[v];
            bool ok = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(uv.X) && float.IsFinite(uv.Y)
                && float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z);
            if (ok && colour)
            {
                Engine.Color c = _colors![v];
                ok = float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b) && float.IsFinite(c.a);
            }
            if (!ok)
            {
                return v;
            }
        }
        return -1;
    }

    /// <summary>
    /// True for an empty span. Of 19 values, two vector steps test 0 to 15 and the plain loop 16 to
    /// 18.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool AllFinite(ReadOnlySpan<float> values)
    {
        var infinity = Vector256.Create(float.PositiveInfinity);
        int k = 0;
        for (; k + 8 <= values.Length; k += 8)
        {
            // Abs folds negative infinity onto positive, and a comparison with NaN is false, so
            // one less-than rejects all three.
            if (!Vector256.LessThanAll(Vector256.Abs(Vector256.Create(values.Slice(k, 8))), infinity))
            {
                return false;
            }
        }
        for (; k < values.Length; k++)
        {
            if (!float.IsFinite(values[k]))
            {
                return false;
            }
        }
        return true;
    }
}
