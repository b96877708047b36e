using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>One slab's share of the surface, numbered from the slab's first vertex; kept between builds.</summary>
    private sealed class SlabOutput
    {
        public Vector3[] Vertices = [];
        public Vector2[] Uvs = [];
        public Vector3[] Normals = [];
        public Color[] Colors = [];
        public BoneWeight[] Weights = [];
        public int[] Triangles = [];
        public int[] Invalid = [];
        public int VertexCount, TriangleCount, InvalidCount;

        /// <summary>Whether one of the slab's own samples is not finite.</summary>
        public bool NonFinitePower;

        /// <summary>The slab's first vertex with a non-finite coordinate, uv or colour; -1 for none.</summary>
        public int FirstNonFiniteVertex;
        public int VertexBase, TriangleOffset;

        // The next slab's first plane as this slab sees it: its own classification of that plane
        // (no two slabs write the same memory) with vertex numbers continuing after this slab's.
        public byte[] UpperFlags = [];

        /// <summary>Flags of the last <see cref="FlagPlanes"/> classified planes, plane z in slot z mod 4.</summary>
        public byte[] Flags = [];

        public ref byte FlagPlane(int z, int plane) =>
            ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Flags), (z & (FlagPlanes - 1)) * plane);
        public int[] UpperCount = [], UpperStart = [], UpperXMin = [], UpperXMax = [];

        public void AddInvalid(int v)
        {
            if (InvalidCount == Invalid.Length)
            {
                Array.Resize(ref Invalid, Math.Max(16, 2 * Invalid.Length));
            }
            Invalid[InvalidCount++] = v;
        }

        public void EnsureVertexCapacity(int n, bool colour, bool skin)
        {
            if (Vertices.Length < n)
            {
                int size = Math.Max(n, 2 * Vertices.Length);
                Array.Resize(ref Vertices, size);
                Array.Resize(ref Uvs, size);
                Array.Resize(ref Normals, size);
            }
            if (colour && Colors.Length < n)
            {
                Array.Resize(ref Colors, Math.Max(n, 2 * Colors.Length));
            }
            if (skin && Weights.Length < n)
            {
                Array.Resize(ref Weights, Math.Max(n, 2 * Weights.Length));
            }
        }
    }

    /// <summary>Plane z's flags are last read by the vertex pass right after plane z + 2 is classified.</summary>
    private const int FlagPlanes = 4;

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
    /// Walks one slab's planes: classify plane z, then emit the cells between z − 1 and z and place
    /// plane z − 2's vertices (whose gradients read up to plane z), while those samples are cached.
    /// </summary>
    private void SurfaceSlab(int slab)
    {
        SlabOutput o = _slabs[slab];
        o.VertexCount = o.TriangleCount = o.InvalidCount = 0;
        o.NonFinitePower = false;
        o.FirstNonFiniteVertex = -1;
        int nx = _nx, ny = _ny, nz = _nz;
        int z0 = _slabZ[slab], z1 = _slabZ[slab + 1];
        if (nx == 0 || ny == 0 || z0 == z1)
        {
            return;
        }
        int plane = nx * ny;
        // Flags live only while the passes that lag behind classification need them: four planes.
        Grow(ref o.Flags, FlagPlanes * plane);
        bool colour = _colour != null, skin = _skin != null;
        int count = 0;
        for (int z = z0; z < z1; z++)
        {
            int r0 = ny * z;
            o.NonFinitePower |= ClassifyPlane(z, ref o.FlagPlane(z, plane), _rowCount.AsSpan(r0, ny), _rowXMin.AsSpan(r0, ny),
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
                TriangleLayer(o, z - 1, OwnRows(o, z));
            }
            // Plane z - 2's vertices read planes z - 3 to z; only the first reaches into the slab before.
            int zv = z - 2;
            if (zv >= z0)
            {
                o.EnsureVertexCapacity(count, colour, skin);
                if (zv > z0)
                {
                    VertexPlane<StoredPower>(o, zv);
                }
                else
                {
                    VertexPlane<AdjustedPower>(o, zv);
                }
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
        // The last two planes read the next slab's planes.
        o.EnsureVertexCapacity(count, colour, skin);
        for (int zv = Math.Max(z0, z1 - 2); zv < z1; zv++)
        {
            VertexPlane<AdjustedPower>(o, zv);
        }
        o.VertexCount = count;
        o.FirstNonFiniteVertex = FirstNonFinite(o, count);
    }

    private PlaneRows OwnRows(SlabOutput o, int z)
    {
        int r0 = _ny * z;
        return new PlaneRows(ref o.FlagPlane(z, _nx * _ny), _rowStart.AsSpan(r0, _ny),
            _rowXMin.AsSpan(r0, _ny), _rowXMax.AsSpan(r0, _ny));
    }
}
