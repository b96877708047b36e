using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Engine;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// Places the vertices of plane <paramref name="z"/>'s crossing edges in the result, from number
    /// <paramref name="first"/> on; those at or past the vertex limit are dropped. Every sample has its
    /// adjusted power by now.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void VertexPlane(VertexPart part, int z, int first)
    {
        int nx = _nx, ny = _ny;
        int plane = nx * ny;
        ref byte planeFlags = ref FlagPlane(z);
        int cachedIndex = -1;
        Vector3 cachedGradient = default;
        // On one thread the classification asked for these a plane ahead.
        bool prefetch = Sse.IsSupported && !OnePass;
        for (int y = 0; y < ny; y++)
        {
            int row = y + ny * z;
            if (prefetch && y + 2 < ny && _rowCount[row + 2] != 0)
            {
                PrefetchRow(row + 2);
            }
            if (_rowCount[row] == 0)
            {
                continue;
            }
            int v = first + _rowStart[row];
            if (v + _rowCount[row] > _vertexCount)
            {
                RowPastLimit(part, z, y, v);
                return;
            }
            int b = row * nx;
            ref byte flags = ref Unsafe.Add(ref planeFlags, y * nx);
            for (int x = _rowXMin[row], xEnd = _rowXMax[row]; x <= xEnd; x++)
            {
                // Most samples of a row cross nothing: skip them eight at a time.
                while (x + 8 <= xEnd && (Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref flags, x)) & EdgeBytes) == 0)
                {
                    x += 8;
                }
                int f = Unsafe.Add(ref flags, x);
                if ((f & 7) == 0)
                {
                    continue;
                }
                int i = b + x;
                // The sample's gradient serves all of its edges; the +x neighbour's is kept for the next sample.
                Vector3 gi = cachedIndex == i ? cachedGradient : Gradient(i, x, y, z);
                if ((f & EdgeX) != 0)
                {
                    cachedGradient = Gradient(i + 1, x + 1, y, z);
                    cachedIndex = i + 1;
                    MakeVertex(part, v++, i, i + 1, x, y, z, 0, gi, cachedGradient);
                }
                if ((f & EdgeY) != 0)
                {
                    MakeVertex(part, v++, i, i + nx, x, y, z, 1, gi, Gradient(i + nx, x, y + 1, z));
                }
                if ((f & EdgeZ) != 0)
                {
                    MakeVertex(part, v++, i, i + plane, x, y, z, 2, gi, Gradient(i + plane, x, y, z + 1));
                }
            }
        }
    }


    /// <summary>Places the vertices of the row that reaches the vertex limit, those below it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RowPastLimit(VertexPart part, int z, int y, int v)
    {
        int nx = _nx, plane = nx * _ny;
        int row = y + _ny * z;
        ref byte flags = ref Unsafe.Add(ref FlagPlane(z), y * nx);
        for (int x = _rowXMin[row], xEnd = _rowXMax[row]; x <= xEnd && v < _vertexCount; x++)
        {
            int f = Unsafe.Add(ref flags, x);
            int i = row * nx + x;
            Vector3 gi = Gradient(i, x, y, z);
            if ((f & EdgeX) != 0 && v < _vertexCount)
            {
                MakeVertex(part, v++, i, i + 1, x, y, z, 0, gi, Gradient(i + 1, x + 1, y, z));
            }
            if ((f & EdgeY) != 0 && v < _vertexCount)
            {
                MakeVertex(part, v++, i, i + nx, x, y, z, 1, gi, Gradient(i + nx, x, y + 1, z));
            }
            if ((f & EdgeZ) != 0 && v < _vertexCount)
            {
                MakeVertex(part, v++, i, i + plane, x, y, z, 2, gi, Gradient(i + plane, x, y, z + 1));
            }
        }
    }

    /// <summary>Writes result vertex <paramref name="v"/> on the edge from sample i to j; a vertex without bone weight is listed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MakeVertex(VertexPart part, int v, int i, int j, int x, int y, int z, int axis, Vector3 gi, Vector3 gj)
    {
        // i and j are lattice samples (the maps hold at least that many) and v is below the vertex count.
        ref float power = ref MemoryMarshal.GetArrayDataReference(_power);
        float t = _threshold;
        float r = Unsafe.Add(ref power, i);
        float u = Unsafe.Add(ref power, j);
        float w = (t - r) / (u - r);
        if (float.IsNaN(w))
        {
            w = WideWeight(r, u, t);
        }
        float w1 = 1f - w;
        Vector3 pi, pj;
        if (_positionMap != null)
        {
            ref Vector3 map = ref MemoryMarshal.GetArrayDataReference(_positionMap);
            pi = Unsafe.Add(ref map, i);
            pj = Unsafe.Add(ref map, j);
        }
        else
        {
            pi = GridPoint(x, y, z);
            pj = GridPoint(axis == 0 ? x + 1 : x, axis == 1 ? y + 1 : y, axis == 2 ? z + 1 : z);
        }
        Vector3 vertex = pj * w + pi * w1;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_vertices), v) = vertex;
        Vector3 q = vertex + _uvOffset;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_uvs), v) = new Vector2(FieldMath.Dot(q, _uDir), FieldMath.Dot(q, _vDir));
        Vector3 normal = -Normalize(gj * w + gi * w1);
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_normals), v) = _reverse ? -normal : normal;
        if (_colour != null)
        {
            Vector4 c = _colour[j] * w + _colour[i] * w1;
            _colors![v] = c.W <= 0f ? Color.White : new Color(c.X / c.W, c.Y / c.W, c.Z / c.W, 1f);
        }
        if (_skin != null && SkinVertex(_boneWeights!, v, r > u ? _skin[i] : _skin[j]))
        {
            part.InvalidCount++;
        }
    }

    /// <summary>Writes the bone weights of vertex v; returns true for a vertex without a positive bone contribution.</summary>
    private static bool SkinVertex(BoneWeight[] weights, int v, in SkinRecord rec)
    {
        float s = rec.weight0 + rec.weight1;
        if (!(s > 0f))
        {
            weights[v] = default;
            return true;
        }
        // Larger weight first; a tie puts the slot-1 entry first.
        bool first0 = rec.weight0 > rec.weight1;
        weights[v] = new BoneWeight
        {
            boneIndex0 = first0 ? rec.boneIndex0 : rec.boneIndex1,
            weight0 = (first0 ? rec.weight0 : rec.weight1) / s,
            boneIndex1 = first0 ? rec.boneIndex1 : rec.boneIndex0,
            weight1 = (first0 ? rec.weight1 : rec.weight0) / s,
        };
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector3 GridPoint(int x, int y, int z) =>
        new(_origin.X + x * _cellSize, _origin.Y + y * _cellSize, _origin.Z + z * _cellSize);

    /// <summary>Central difference of the adjusted powers, normalised when long enough; zero on the outer layer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector3 Gradient(int i, int x, int y, int z)
    {
        int nx = _nx, ny = _ny;
        if (x < 1 || y < 1 || z < 1 || x > nx - 2 || y > ny - 2 || z > _nz - 2)
        {
            return Vector3.Zero;
        }
        int plane = nx * ny;
        // Interior sample: all six neighbours lie in the lattice.
        ref float p = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_power), i);
        var g = new Vector3(
            Unsafe.Add(ref p, 1) - Unsafe.Add(ref p, -1),
            Unsafe.Add(ref p, nx) - Unsafe.Add(ref p, -nx),
            Unsafe.Add(ref p, plane) - Unsafe.Add(ref p, -plane));
        float sq = g.X * g.X + g.Y * g.Y + g.Z * g.Z;
        if (!float.IsFinite(sq))
        {
            return WideGradient(Unsafe.Add(ref p, 1), Unsafe.Add(ref p, -1),
                Unsafe.Add(ref p, nx), Unsafe.Add(ref p, -nx),
                Unsafe.Add(ref p, plane), Unsafe.Add(ref p, -plane));
        }
        return sq > 0.001f ? Normalize(g) : g;
    }

    /// <summary>
    /// The unit gradient of samples so far apart that their differences or squares leave the float
    /// range (normalising in floats would give NaN or zero).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static Vector3 WideGradient(double xp, double xm, double yp, double ym, double zp, double zm)
    {
        double gx = xp - xm, gy = yp - ym, gz = zp - zm;
        double len = Math.Sqrt(gx * gx + gy * gy + gz * gz);
        return new Vector3((float)(gx / len), (float)(gy / len), (float)(gz / len));
    }

    /// <summary>The weight along an edge whose differences left the float range (infinity over infinity).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static float WideWeight(double r, double u, double t) => (float)((t - r) / (u - r));

    /// <summary>
    /// <see cref="FieldMath.Normalize"/> with one vector division: each lane is rounded as its own
    /// scalar division would be.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Normalize(Vector3 v)
    {
        float len = FieldMath.Length(v.X, v.Y, v.Z);
        return len > 0.00001f ? v / len : Vector3.Zero;
    }
}
