using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Engine;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// Once every slab is counted: refuses a field that is not finite, else makes the result arrays,
    /// numbers the slabs' vertices in z order and plans the parts that place them. Past the vertex
    /// limit the vertices are dropped, and so is every triangle that uses one of them (the result
    /// then says it was cut).
    /// </summary>
    private void Join()
    {
        RememberPlaneCosts();
        _error = NonFinitePowerError(_hint);
        if (_error != null)
        {
            return;
        }
        int total = 0;
        for (int s = 0; s < _slabCount; s++)
        {
            SlabOutput o = _slabs[s];
            o.VertexBase = total;
            for (int z = _slabZ[s]; z < _slabZ[s + 1]; z++)
            {
                // A slab without vertices may not have walked its rows (a lattice without any).
                _planeFirst[z] = total + (o.VertexCount > 0 ? _rowStart[_ny * z] : 0);
            }
            total += o.VertexCount;
        }
        int n = Math.Min(total, _vertexLimit);
        _vertexCount = n;
        _neededVertices = total;
        IsoSurfaceBuffers? into = _into;
        _vertices = into != null ? Kept(ref into.Vertices, n) : GC.AllocateUninitializedArray<Vector3>(n);
        _uvs = into != null ? Kept(ref into.Uvs, n) : GC.AllocateUninitializedArray<Vector2>(n);
        _normals = into != null ? Kept(ref into.Normals, n) : GC.AllocateUninitializedArray<Vector3>(n);
        _colors = _colour != null ? GC.AllocateUninitializedArray<Color>(n) : null;
        _boneWeights = _skin != null ? GC.AllocateUninitializedArray<BoneWeight>(n) : null;
        int triangles = 0;
        for (int s = 0; s < _slabCount; s++)
        {
            SlabOutput o = _slabs[s];
            if (n < 4)
            {
                o.TriangleCount = 0; // too few vertices for a surface
            }
            else if (total > n)
            {
                DropTrianglesPastLimit(o, _vertexLimit);
            }
            o.TriangleOffset = triangles;
            triangles += o.TriangleCount;
        }
        _triangleCount = triangles;
        _triangles = into != null ? Kept(ref into.Triangles, triangles)
            : triangles == 0 ? [] : GC.AllocateUninitializedArray<int>(triangles);
        PlanVertexParts(total);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <summary>A caller's buffer of at least <paramref name="n"/> items, grown with a quarter to spare.</summary>
    private static T[] Kept<T>(ref T[] buffer, int n)
    {
        if (buffer.Length < n)
        {
            buffer = GC.AllocateUninitializedArray<T>(n + n / 4);
        }
        return buffer;
    }

    private static void DropTrianglesPastLimit(SlabOutput o, int limit)
    {
        int local = limit - o.VertexBase;
        int[] t = o.Triangles;
        int kept = 0;
        for (int k = 0; k < o.TriangleCount; k += 3)
        {
            if (t[k] < local && t[k + 1] < local && t[k + 2] < local)
            {
                t[kept] = t[k];
                t[kept + 1] = t[k + 1];
                t[kept + 2] = t[k + 2];
                kept += 3;
            }
        }
        o.TriangleCount = kept;
    }

    /// <summary>Copies the part of every slab's triangles that lands in result[from..to).</summary>
    private void CopyTriangles(int from, int to)
    {
        for (int s = 0; s < _slabCount; s++)
        {
            CopyTriangles(_slabs[s], from, to);
        }
    }

    /// <summary>Copies the part of a slab's triangles that lands in result[from..to); reversing the whole list turns every triangle when reversed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CopyTriangles(SlabOutput o, int from, int to)
    {
        int count = o.TriangleCount;
        int at = o.VertexBase;
        if (!_reverse)
        {
            int lo = Math.Max(from, o.TriangleOffset), hi = Math.Min(to, o.TriangleOffset + count);
            if (hi > lo)
            {
                AddOffset(o.Triangles.AsSpan(lo - o.TriangleOffset, hi - lo), _triangles.AsSpan(lo, hi - lo), at);
            }
            return;
        }
        // Source k lands at last − k.
        int last = _triangleCount - 1 - o.TriangleOffset;
        int kLo = Math.Max(0, last - (to - 1)), kHi = Math.Min(count, last - from + 1);
        int[] src = o.Triangles;
        for (int k = kLo; k < kHi; k++)
        {
            _triangles[last - k] = src[k] + at;
        }
    }

    /// <summary>dst[k] = src[k] + offset, eight at a time (the compiler does not vectorise the plain loop).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddOffset(ReadOnlySpan<int> src, Span<int> dst, int offset)
    {
        if (offset == 0)
        {
            src.CopyTo(dst);
            return;
        }
        int k = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var add = Vector256.Create(offset);
            for (; k + 8 <= src.Length; k += 8)
            {
                (Vector256.Create(src.Slice(k, 8)) + add).CopyTo(dst.Slice(k, 8));
            }
        }
        for (; k < src.Length; k++)
        {
            dst[k] = src[k] + offset;
        }
    }

    private int CountInvalidWeights()
    {
        int invalid = 0;
        for (int k = 0; k < _partCount; k++)
        {
            invalid += _parts[k].InvalidCount;
        }
        return invalid;
    }
}
