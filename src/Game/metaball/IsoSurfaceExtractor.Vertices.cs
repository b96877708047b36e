using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>Places the vertices of one slab's crossing edges at their serial-order numbers.</summary>
    private void VertexSlab(int slab)
    {
        int nx = _nx, ny = _ny;
        int plane = nx * ny;
        int limit = _vertexCount;
        byte[] flags = _flags;
        int invalid = 0;
        int cachedIndex = -1;
        Vector3 cachedGradient = default;
        for (int z = _slabZ[slab]; z < _slabZ[slab + 1]; z++)
        {
            for (int y = 0; y < ny; y++)
            {
                int row = y + ny * z;
                int v = _rowStart[row];
                if (v >= limit)
                {
                    _slabInvalidWeights[slab] = invalid;
                    return;
                }
                if (_rowCount[row] == 0)
                {
                    continue;
                }
                int b = row * nx;
                for (int x = _rowXMin[row], xEnd = _rowXMax[row]; x <= xEnd && v < limit; x++)
                {
                    // Most samples of a row cross nothing: skip them eight at a time.
                    while (x + 8 <= xEnd && (Unsafe.ReadUnaligned<ulong>(ref flags[b + x]) & EdgeBytes) == 0)
                    {
                        x += 8;
                    }
                    int f = flags[b + x];
                    if ((f & 7) == 0)
                    {
                        continue;
                    }
                    int i = b + x;
                    // The sample's gradient serves all of its edges; the +x neighbour's is kept for the next sample.
                    Vector3 gi = cachedIndex == i ? cachedGradient : Gradient(i, x, y, z);
                    if ((f & EdgeX) != 0 && v < limit)
                    {
                        cachedGradient = Gradient(i + 1, x + 1, y, z);
                        cachedIndex = i + 1;
                        invalid += MakeVertex(v++, i, i + 1, x, y, z, 0, gi, cachedGradient);
                    }
                    if ((f & EdgeY) != 0 && v < limit)
                    {
                        invalid += MakeVertex(v++, i, i + nx, x, y, z, 1, gi, Gradient(i + nx, x, y + 1, z));
                    }
                    if ((f & EdgeZ) != 0 && v < limit)
                    {
                        invalid += MakeVertex(v++, i, i + plane, x, y, z, 2, gi, Gradient(i + plane, x, y, z + 1));
                    }
                }
            }
        }
        _slabInvalidWeights[slab] = invalid;
    }

    /// <summary>Writes vertex <paramref name="v"/> on the edge from sample i to j; returns 1 for a vertex without bone weight.</summary>
    private int MakeVertex(int v, int i, int j, int x, int y, int z, int axis, Vector3 gi, Vector3 gj)
    {
        // i and j are lattice samples (the maps hold at least that many) and v is below the vertex count.
        ref float power = ref MemoryMarshal.GetArrayDataReference(_power);
        float t = _threshold;
        float r = Unsafe.Add(ref power, i);
        float u = Unsafe.Add(ref power, j);
        float w = (t - r) / (u - r);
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
        Vector3 normal = -FieldMath.Normalize(gj * w + gi * w1);
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_normals), v) = _reverse ? -normal : normal;
        if (_colour != null)
        {
            Vector4 c = _colour[j] * w + _colour[i] * w1;
            _colors![v] = c.W <= 0f ? Color.White : new Color(c.X / c.W, c.Y / c.W, c.Z / c.W, 1f);
        }
        if (_skin != null)
        {
            return SkinVertex(v, r > u ? _skin[i] : _skin[j]);
        }
        return 0;
    }

    private int SkinVertex(int v, in SkinRecord rec)
    {
        float s = rec.weight0 + rec.weight1;
        if (!(s > 0f))
        {
            _boneWeights![v] = default;
            return 1;
        }
        // Larger weight first; a tie puts the slot-1 entry first.
        bool first0 = rec.weight0 > rec.weight1;
        _boneWeights![v] = new BoneWeight
        {
            boneIndex0 = first0 ? rec.boneIndex0 : rec.boneIndex1,
            weight0 = (first0 ? rec.weight0 : rec.weight1) / s,
            boneIndex1 = first0 ? rec.boneIndex1 : rec.boneIndex0,
            weight1 = (first0 ? rec.weight1 : rec.weight0) / s,
        };
        return 0;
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
        var g = new Vector3(Unsafe.Add(ref p, 1) - Unsafe.Add(ref p, -1), Unsafe.Add(ref p, nx) - Unsafe.Add(ref p, -nx),
            Unsafe.Add(ref p, plane) - Unsafe.Add(ref p, -plane));
        float sq = g.X * g.X + g.Y * g.Y + g.Z * g.Z;
        return sq > 0.001f ? FieldMath.Normalize(g) : g;
    }
}
