using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>One slab's triangles and counts, with vertex numbers from the slab's first vertex; kept between builds.</summary>
    private sealed class SlabOutput
    {
        public int[] Triangles = [];
        public int VertexCount, TriangleCount;

        /// <summary>Whether one of the slab's own samples is not finite.</summary>
        public bool NonFinitePower;
        public int VertexBase, TriangleOffset;

        // The next slab's first plane as this slab sees it: its own classification of that plane
        // (no two slabs write the same memory) with vertex numbers continuing after this slab's.
        public byte[] UpperFlags = [];
        public int[] UpperCount = [], UpperStart = [], UpperXMin = [], UpperXMax = [];
    }

    /// <summary>The flags and row data of one plane, as the triangle pass reads them.</summary>
    private readonly ref struct PlaneRows
    {
        public readonly ref byte Flags;
        public readonly ReadOnlySpan<int> Start;
        public readonly ReadOnlySpan<int> XMin;
        public readonly ReadOnlySpan<int> XMax;

        public PlaneRows(ref byte flags, ReadOnlySpan<int> start, ReadOnlySpan<int> xMin, ReadOnlySpan<int> xMax)
        {
            Flags = ref flags;
            Start = start;
            XMin = xMin;
            XMax = xMax;
        }
    }

    /// <summary>
    /// Walks one slab's planes: classifies plane z (counting its vertices) and emits the triangles of
    /// the cells between z − 1 and z while both planes' samples are cached. The vertices are placed
    /// once every slab's counts are known, straight into the result (on one thread, during the walk).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SurfaceSlab(int slab)
    {
        SlabOutput o = _slabs[slab];
        o.VertexCount = o.TriangleCount = 0;
        o.NonFinitePower = false;
        int nx = _nx, ny = _ny, nz = _nz;
        int z0 = _slabZ[slab], z1 = _slabZ[slab + 1];
        if (nx == 0 || ny == 0 || z0 == z1)
        {
            return;
        }
        int plane = nx * ny;
        int count = 0;
        bool onePass = OnePass;
        if (onePass)
        {
            StartOnePass();
        }
        for (int z = z0; z < z1; z++)
        {
            int r0 = ny * z;
            o.NonFinitePower |= ClassifyPlane(z, ref FlagPlane(z), _rowCount.AsSpan(r0, ny), _rowXMin.AsSpan(r0, ny),
                _rowXMax.AsSpan(r0, ny), adjust: true);
            int first = count;
            for (int y = 0; y < ny; y++)
            {
                _rowStart[r0 + y] = count;
                count += _rowCount[r0 + y];
            }
            _planeVertices[z] = count - first;
            if (z > z0)
            {
                TriangleLayer(o, z - 1, OwnRows(z));
            }
            // Plane z − 2's vertices read planes z − 3 to z.
            if (onePass && z >= 2)
            {
                PlaceDuringWalk(z - 2, count);
            }
        }
        if (onePass)
        {
            for (int z = Math.Max(0, nz - 2); z < nz; z++)
            {
                PlaceDuringWalk(z, count);
            }
        }
        if (z1 < nz)
        {
            Grow(ref o.UpperFlags, plane);
            Grow(ref o.UpperCount, ny);
            Grow(ref o.UpperStart, ny);
            Grow(ref o.UpperXMin, ny);
            Grow(ref o.UpperXMax, ny);
            ClassifyPlane(z1, ref MemoryMarshal.GetArrayDataReference(o.UpperFlags), o.UpperCount.AsSpan(0, ny),
                o.UpperXMin.AsSpan(0, ny), o.UpperXMax.AsSpan(0, ny), adjust: false);
            int next = count;
            for (int y = 0; y < ny; y++)
            {
                o.UpperStart[y] = next;
                next += o.UpperCount[y];
            }
            TriangleLayer(o, z1 - 1, new PlaneRows(ref MemoryMarshal.GetArrayDataReference(o.UpperFlags), o.UpperStart.AsSpan(0, ny),
                o.UpperXMin.AsSpan(0, ny), o.UpperXMax.AsSpan(0, ny)));
        }
        o.VertexCount = count;
    }

    /// <summary>
    /// The flags of plane z. They are kept for the whole build, as the vertices are placed after every
    /// plane is classified; on one thread only for the four planes the walk still reads.
    /// </summary>
    private ref byte FlagPlane(int z) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_flags), (nint)(z & _flagMask) * (_nx * _ny));

    private PlaneRows OwnRows(int z)
    {
        int r0 = _ny * z;
        return new PlaneRows(ref FlagPlane(z), _rowStart.AsSpan(r0, _ny),
            _rowXMin.AsSpan(r0, _ny), _rowXMax.AsSpan(r0, _ny));
    }
}
