using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>The vertices of a run of planes, placed by one task of the last step; kept between builds.</summary>
    private sealed class VertexPart
    {
        /// <summary>Vertices without a positive bone contribution.</summary>
        public int InvalidCount;

        /// <summary>The part's first vertex with a non-finite coordinate, uv, normal or colour; -1 for none.</summary>
        public int FirstNonFinite;
    }

    /// <summary>
    /// Vertex parts per triangle copy: copying is cheap next to placing vertices, but the fresh pages
    /// it writes fault in one by one.
    /// </summary>
    private const int PartsPerTriangleCopy = 4;

    private VertexPart[] _parts = [];
    private int[] _partZ = [];
    private int _partSlots, _copySlots; // tasks of the last step, fixed before the run starts
    private int _partCount, _copyCount; // those with work, known once the slabs are counted

    /// <summary>Number of each plane's first vertex in the result.</summary>
    private int[] _planeFirst = [];

    /// <summary>
    /// Tasks of the last step: a few vertex parts per thread, at least 16 so that on few threads the
    /// part that ends last is short, and triangle copies.
    /// </summary>
    private void PlanPartSlots(int parallelism)
    {
        _partSlots = parallelism == 1 ? 1 : Math.Max(parallelism * 2, 16);
        _copySlots = Math.Max(1, _partSlots / PartsPerTriangleCopy);
        Grow(ref _partZ, _partSlots + 1);
        GrowHolders(ref _parts, _partSlots);
        Grow(ref _planeFirst, _nz);
    }

    /// <summary>Cuts the planes into runs of about equal vertex counts (this build's, known exactly now).</summary>
    private void PlanVertexParts(int total)
    {
        _copyCount = _triangleCount == 0 ? 0 : _copySlots;
        _partCount = 0;
        if (total == 0)
        {
            return;
        }
        int wanted = Math.Min(_partSlots, _nz);
        int count = 0, z = 0;
        _partZ[0] = 0;
        for (int k = 1; k < wanted; k++)
        {
            long goal = (long)total * k / wanted;
            while (z < _nz && _planeFirst[z] < goal)
            {
                z++;
            }
            if (z < _nz && z > _partZ[count])
            {
                _partZ[++count] = z;
            }
        }
        _partCount = count + 1;
        _partZ[_partCount] = _nz;
    }

    /// <summary>Task k of the last step: a range of the triangles, or after those a vertex part.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaceOut(int k)
    {
        if (_error != null)
        {
            return;
        }
        // The copies go first: their pages fault in slowly, and a copy taken last would hold up the end.
        if (k < _copySlots)
        {
            int copies = _copyCount;
            if (k < copies)
            {
                CopyTriangles((int)((long)_triangleCount * k / copies), (int)((long)_triangleCount * (k + 1) / copies));
            }
            return;
        }
        k -= _copySlots;
        if (k >= _partCount)
        {
            return;
        }
        if (OnePass)
        {
            CopyOnePass();
            return;
        }
        VertexPart part = _parts[k];
        part.InvalidCount = 0;
        int z0 = _partZ[k], z1 = _partZ[k + 1];
        for (int z = z0; z < z1 && _planeFirst[z] < _vertexCount; z++)
        {
            if (_planeVertices[z] > 0)
            {
                VertexPlane(part, z, _planeFirst[z] - _rowStart[_ny * z]);
            }
        }
        int first = Math.Min(_planeFirst[z0], _vertexCount);
        int end = z1 < _nz ? Math.Min(_planeFirst[z1], _vertexCount) : _vertexCount;
        part.FirstNonFinite = FirstNonFinite(first, end);
    }

    /// <summary>After the last step: refuses vertices that are not finite.</summary>
    private void CheckVertices()
    {
        if (_error != null)
        {
            return;
        }
        for (int k = 0; k < _partCount; k++)
        {
            if (_parts[k].FirstNonFinite >= 0)
            {
                _error = NonFiniteVertexText(_parts[k].FirstNonFinite);
                return;
            }
        }
    }

    /// <summary>
    /// Asks for the samples and positions a row's vertices will read, two rows ahead: its lines left
    /// the cache long ago, when its plane was classified. A prefetch never faults, so an address
    /// gone stale after a heap move only wastes the hint.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void PrefetchRow(int row)
    {
        int nx = _nx, plane = nx * _ny;
        int b = row * nx;
        int lo = b + _rowXMin[row], hi = b + _rowXMax[row];
        ref float power = ref MemoryMarshal.GetArrayDataReference(_power);
        // Planes z − 1 to z + 1 for the gradients (z + 2 is read only by z edges' far ends).
        for (int d = -plane; d <= plane; d += plane)
        {
            if (lo + d >= 0 && hi + d < _power.Length)
            {
                Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref power, lo + d)));
                Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref power, hi + d)));
            }
        }
        if (_positionMap != null)
        {
            ref Vector3 map = ref MemoryMarshal.GetArrayDataReference(_positionMap);
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref map, lo)));
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref map, hi)));
            if (hi + plane < _positionMap.Length)
            {
                Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref map, lo + plane)));
                Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref map, hi + plane)));
            }
        }
    }
}
