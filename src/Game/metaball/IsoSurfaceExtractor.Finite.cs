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

    /// <summary>The refusal of the build just run, if its field or its vertices were not all finite.</summary>
    private string? NonFiniteError(string hint)
    {
        for (int s = 0; s < _slabCount; s++)
        {
            if (_slabs[s].NonFinitePower)
            {
                int i = Array.FindIndex(_power, 0, _nx * _ny * _nz, p => !float.IsFinite(p));
                int plane = _nx * _ny;
                return NonFinitePowerText(_power[i], i % _nx, i % plane / _nx, i / plane, hint);
            }
        }
        int vertexBase = 0;
        for (int s = 0; s < _slabCount; s++)
        {
            SlabOutput o = _slabs[s];
            // Vertices past the vertex limit are dropped anyway.
            if (o.FirstNonFiniteVertex >= 0 && vertexBase + o.FirstNonFiniteVertex < MetaballBuilder.MaxVertexCount)
            {
                return NonFiniteVertexText(vertexBase + o.FirstNonFiniteVertex);
            }
            vertexBase += o.VertexCount;
        }
        return null;
    }

    /// <summary>The first of a slab's vertices whose position, uv, normal or colour is not finite; -1 for none.</summary>
    private int FirstNonFinite(SlabOutput o, int count)
    {
        bool colour = _colour != null;
        if (AllFinite(MemoryMarshal.Cast<Vector3, float>(o.Vertices.AsSpan(0, count)))
            && AllFinite(MemoryMarshal.Cast<Vector2, float>(o.Uvs.AsSpan(0, count)))
            && AllFinite(MemoryMarshal.Cast<Vector3, float>(o.Normals.AsSpan(0, count)))
            && (!colour || AllFinite(MemoryMarshal.Cast<Engine.Color, float>(o.Colors.AsSpan(0, count)))))
        {
            return -1;
        }
        for (int v = 0; v < count; v++)
        {
            Vector3 p = o.Vertices[v], n = o.Normals[v];
            Vector2 uv = o.Uvs[v];
            bool ok = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(uv.X) && float.IsFinite(uv.Y)
                && float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z);
            if (ok && colour)
            {
                Engine.Color c = o.Colors[v];
                ok = float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b) && float.IsFinite(c.a);
            }
            if (!ok)
            {
                return v;
            }
        }
        return -1;
    }

    private static bool AllFinite(ReadOnlySpan<float> values)
    {
        var infinity = Vector256.Create(float.PositiveInfinity);
        int k = 0;
        for (; k + 8 <= values.Length; k += 8)
        {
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
