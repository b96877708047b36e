using System.Runtime.Intrinsics;
using Engine;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// Once every slab is done: refuses a field or vertices that are not finite, else makes the result
    /// arrays and places the slabs in them in z order (vertex numbers move by the vertices of the
    /// slabs before). Past the vertex limit the vertices are dropped, and so is every triangle that
    /// uses one of them. The slabs are copied in by the next step, on several threads: the fresh
    /// arrays' pages fault in as they are first written, which costs more than the copying.
    /// </summary>
    private void Join()
    {
        RememberPlaneCosts();
        _error = NonFiniteError(_hint);
        if (_error != null)
        {
            return;
        }
        int total = 0;
        for (int s = 0; s < _slabCount; s++)
        {
            _slabs[s].VertexBase = total;
            total += _slabs[s].VertexCount;
        }
        int n = Math.Min(total, MetaballBuilder.MaxVertexCount);
        _vertexCount = n;
        _vertices = GC.AllocateUninitializedArray<Vector3>(n);
        _uvs = GC.AllocateUninitializedArray<Vector2>(n);
        _normals = GC.AllocateUninitializedArray<Vector3>(n);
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
                DropTrianglesPastLimit(o);
            }
            o.TriangleOffset = triangles;
            triangles += o.TriangleCount;
        }
        _triangleCount = triangles;
        _triangles = triangles == 0 ? [] : GC.AllocateUninitializedArray<int>(triangles);
    }

    private static void DropTrianglesPastLimit(SlabOutput o)
    {
        int local = MetaballBuilder.MaxVertexCount - o.VertexBase;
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

    /// <summary>
    /// The copy into the result in parts of about equal size, one array (or half of the triangles)
    /// each: threads that write the same fresh pages' page table wait on each other's page faults.
    /// </summary>
    internal const int CopyParts = 7;

    /// <summary>Copies one part of every slab into the result.</summary>
    private void CopyOut(int part)
    {
        if (_error != null)
        {
            return;
        }
        switch (part)
        {
            case 0:
                CopyVertexArray(_vertices, static o => o.Vertices);
                break;
            case 1:
                CopyVertexArray(_uvs, static o => o.Uvs);
                break;
            case 2:
                CopyVertexArray(_normals, static o => o.Normals);
                break;
            case 3:
                CopyVertexArray(_colors, static o => o.Colors);
                break;
            case 4:
                CopyVertexArray(_boneWeights, static o => o.Weights);
                break;
            default:
                int half = TriangleHalf();
                for (int s = part == 5 ? 0 : half, end = part == 5 ? half : _slabCount; s < end; s++)
                {
                    CopyTriangles(_slabs[s]);
                }
                break;
        }
    }

    private void CopyVertexArray<T>(T[]? result, Func<SlabOutput, T[]> source)
    {
        if (result == null)
        {
            return;
        }
        for (int s = 0; s < _slabCount; s++)
        {
            SlabOutput o = _slabs[s];
            int length = Math.Min(o.VertexCount, _vertexCount - o.VertexBase);
            if (length > 0)
            {
                Array.Copy(source(o), 0, result, o.VertexBase, length);
            }
        }
    }

    /// <summary>The first slab whose triangles start in the second half of the result.</summary>
    private int TriangleHalf()
    {
        int s = 0;
        while (s < _slabCount && _slabs[s].TriangleOffset < _triangleCount / 2)
        {
            s++;
        }
        return s;
    }

    /// <summary>Copies a slab's triangles into the result; reversing the whole list turns every triangle when reversed.</summary>
    private void CopyTriangles(SlabOutput o)
    {
        int count = o.TriangleCount;
        if (count == 0)
        {
            return;
        }
        int at = o.VertexBase;
        ReadOnlySpan<int> src = o.Triangles.AsSpan(0, count);
        if (!_reverse)
        {
            AddOffset(src, _triangles.AsSpan(o.TriangleOffset, count), at);
            return;
        }
        int last = _triangleCount - 1 - o.TriangleOffset;
        for (int k = 0; k < src.Length; k++)
        {
            _triangles[last - k] = src[k] + at;
        }
    }

    /// <summary>dst[k] = src[k] + offset, eight at a time (the compiler does not vectorise the plain loop).</summary>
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
        for (int s = 0; s < _slabCount; s++)
        {
            SlabOutput o = _slabs[s];
            for (int k = 0; k < o.InvalidCount; k++)
            {
                invalid += o.VertexBase + o.Invalid[k] < _vertexCount ? 1 : 0;
            }
        }
        return invalid;
    }
}
