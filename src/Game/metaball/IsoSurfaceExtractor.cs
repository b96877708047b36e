using System.Numerics;
using Engine;

/// <summary>Two strongest positive ball contributions at a grid point.</summary>
internal struct SkinRecord
{
    public float weight0;
    public float weight1;
    public int boneIndex0;
    public int boneIndex1;
}

/// <summary>
/// The arrays of one extracted surface: sized exactly, and then owned by the caller, or the
/// caller's <see cref="IsoSurfaceBuffers"/> when it gave them.
/// </summary>
internal readonly struct IsoSurfaceResult
{
    public required Vector3[] Vertices { get; init; }
    public required Vector2[] Uvs { get; init; }
    public required Vector3[] Normals { get; init; }
    public Color[]? Colors { get; init; }
    public BoneWeight[]? BoneWeights { get; init; }
    public required int[] Triangles { get; init; }

    /// <summary>Vertices that had no positive bone contribution (they carry zero weights).</summary>
    public int InvalidBoneWeightCount { get; init; }

    /// <summary>Vertices in <see cref="Vertices"/> and the other vertex arrays (they may be longer when they are a caller's buffers).</summary>
    public int VertexCount { get; init; }

    /// <summary>Indices in <see cref="Triangles"/>.</summary>
    public int TriangleIndexCount { get; init; }

    /// <summary>Why the surface was refused (its arrays are then empty); none on success.</summary>
    public string? Error { get; init; }

    /// <summary>
    /// Set when the surface needed more vertices than the build's limit (by default
    /// <see cref="MetaballBuilder.MaxVertexCount"/>):
    /// the arrays hold the part below the limit (a mesh with holes) and this says so.
    /// </summary>
    public string? Cut { get; init; }
}

/// <summary>
/// Iso-surface extraction over a lattice of power samples, as the steps of one run of a
/// <see cref="WorkerPool"/>:
/// <list type="number">
/// <item>(balls only) fill: each z-slab sums the balls' powers into its samples;</item>
/// <item>surface: each z-slab walks its planes once, classifying plane z (inside bits, crossing
/// edges, per-row vertex counts) and emitting the triangles of the cells between z − 1 and z with
/// slab-local vertex numbers, while both planes are in cache;</item>
/// <item>join (once): refuses a non-finite field, numbers the slabs' vertices in z order, makes
/// the result arrays and cuts the planes into parts of about equal vertex counts;</item>
/// <item>place: the parts place their vertices (position, uv, normal, colour, weights) straight
/// into the result, and a few tasks copy the slabs' triangles with their vertex offsets.</item>
/// </list>
/// The order is the one a serial walk in grid order gives (vertices by sample z, y, x, then axis x,
/// y, z; triangles by cell), whatever the number of threads. On one thread there is one slab, which
/// places each plane's vertices two planes behind its classification. The kernels are compiled
/// fully optimised at their first call: tiered compilation would run a session's first builds in
/// unoptimised or on-stack-replaced code, and the precompiled image leaves out their wide-vector
/// paths. Instances keep their working arrays between builds; rent one per build.
/// </summary>
internal sealed partial class IsoSurfaceExtractor
{
    private const byte EdgeX = 1;
    private const byte EdgeY = 2;
    private const byte EdgeZ = 4;
    private const byte Inside = 8;

    /// <summary>The edge bits of eight flag bytes read as one word.</summary>
    private const ulong EdgeBytes = 0x0707070707070707UL;

    private static readonly IsoSurfaceExtractor?[] Pool = new IsoSurfaceExtractor?[16];

    // Inputs of the current build.
    private int _nx, _ny, _nz;
    private float[] _power = [];
    private Vector3[]? _positionMap;
    private Vector3 _origin;
    private float _cellSize;
    private Vector4[]? _colour;
    private SkinRecord[]? _skin;
    private float _threshold;
    private bool _reverse;
    private Vector3 _uDir, _vDir, _uvOffset;

    // Working arrays, grown on demand and kept between builds.
    private int[] _rowStart = []; // slab-local number of each row's first vertex
    private int[] _rowCount = [];
    private int[] _rowXMin = [];
    private int[] _rowXMax = [];
    private int[] _slabZ = [];
    private byte[] _flags = []; // every plane's flags, or on one thread the last four planes
    private int _flagMask; // plane z's flags are at slot z & _flagMask
    private SlabOutput[] _slabs = [];
    private int _slabCount;
    private int _vertexCount;
    private int _neededVertices; // before the vertex limit
    private int _vertexLimit;
    private IsoSurfaceBuffers? _into; // the caller's buffers for the result, if it keeps some
    private int _triangleCount;
    private readonly WorkerPool _workers = new("Iso-surface worker");
    private int _parallelism;

    // Outputs of the current build.
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private Vector3[] _normals = [];
    private Color[]? _colors;
    private BoneWeight[]? _boneWeights;
    private int[] _triangles = [];

    private string _hint = "";
    private string? _error;

    private readonly Action<int> _makeSurface;
    private readonly Action _join;
    private readonly Action<int> _placeOut;
    private readonly Action _checkVertices;
    private readonly Action<int> _accumulate;

    private IsoSurfaceExtractor()
    {
        _makeSurface = SurfaceSlab;
        _join = Join;
        _placeOut = PlaceOut;
        _checkVertices = CheckVertices;
        _accumulate = AccumulateSlab;
    }

    public static IsoSurfaceExtractor Rent()
    {
        for (int i = 0; i < Pool.Length; i++)
        {
            IsoSurfaceExtractor? e = Interlocked.Exchange(ref Pool[i], null);
            if (e != null)
            {
                return e;
            }
        }
        return new IsoSurfaceExtractor();
    }

    public void Return()
    {
        // Drop references to the caller's data and results; keep the working arrays.
        _power = [];
        _positionMap = null;
        _colour = null;
        _skin = null;
        _vertices = [];
        _uvs = [];
        _normals = [];
        _colors = null;
        _boneWeights = null;
        _triangles = [];
        _into = null;
        for (int i = 0; i < Pool.Length; i++)
        {
            if (Interlocked.CompareExchange(ref Pool[i], this, null) == null)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Meshes a caller-held lattice. <paramref name="power"/> is classified in place: inside samples
    /// closer than 0.001 to the threshold move to threshold + 0.001. Past <paramref name="vertexLimit"/>
    /// vertices the surface is cut. With <paramref name="into"/> the vertices, uvs, normals and
    /// triangles go into those buffers (grown when short) instead of fresh arrays.
    /// </summary>
    public IsoSurfaceResult ExtractFromMaps(int nx, int ny, int nz, Vector3[] positionMap, float[] power,
        float threshold, bool reverse, Vector3 uDir, Vector3 vDir, Vector3 uvOffset, int parallelism,
        int vertexLimit = MetaballBuilder.MaxVertexCount, IsoSurfaceBuffers? into = null)
    {
        SetLattice(nx, ny, nz, power, threshold, reverse, uDir, vDir, uvOffset, parallelism);
        _positionMap = positionMap;
        _vertexLimit = Math.Max(vertexLimit, 0);
        _into = into;
        return Extract(LatticeHint);
    }

    private void SetLattice(int nx, int ny, int nz, float[] power, float threshold, bool reverse,
        Vector3 uDir, Vector3 vDir, Vector3 uvOffset, int parallelism)
    {
        _nx = nx;
        _ny = ny;
        _nz = nz;
        _power = power;
        _positionMap = null;
        _colour = null;
        _skin = null;
        _threshold = threshold;
        _vertexLimit = MetaballBuilder.MaxVertexCount;
        _into = null;
        _reverse = reverse;
        _uDir = uDir;
        _vDir = vDir;
        _uvOffset = uvOffset;
        PlanSlabs(parallelism);
        PlanPartSlots(_parallelism);
        _flagMask = OnePass ? 3 : -1;
        Grow(ref _flags, OnePass ? nx * ny * Math.Min(nz, 4) : nx * ny * nz);
        int rows = ny * nz;
        Grow(ref _rowStart, rows);
        Grow(ref _rowCount, rows);
        Grow(ref _rowXMin, rows);
        Grow(ref _rowXMax, rows);
    }

    /// <summary>
    /// Meshes the lattice set up before, after <paramref name="fill"/> (per slab) when the samples
    /// are still to be made: fill, surface, join and placing run as the steps of one run of the threads.
    /// </summary>
    private IsoSurfaceResult Extract(string nonFiniteHint, Action<int>? fill = null)
    {
        MetaballBuilder.EnsureCubePatterns();
        _hint = nonFiniteHint;
        _error = null;
        var surface = new WorkerPool.Step(_makeSurface, _slabCount, _join);
        var place = new WorkerPool.Step(_placeOut, _copySlots + _partSlots, _checkVertices);
        if (fill != null)
        {
            _workers.Run(new WorkerPool.Step(fill, _slabCount), surface, place, _parallelism);
        }
        else
        {
            _workers.Run(surface, place, _parallelism);
        }
        if (_error != null)
        {
            return new IsoSurfaceResult { Vertices = [], Uvs = [], Normals = [], Triangles = [], Error = _error };
        }
        return new IsoSurfaceResult
        {
            Vertices = _vertices,
            Uvs = _uvs,
            Normals = _normals,
            Colors = _colors,
            BoneWeights = _boneWeights,
            Triangles = _triangles,
            VertexCount = _vertexCount,
            TriangleIndexCount = _triangleCount,
            InvalidBoneWeightCount = CountInvalidWeights(),
            Cut = _neededVertices > _vertexCount ? MetaballBuilder.VertexLimitText(_vertexLimit, _neededVertices) : null,
        };
    }

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[length];
        }
    }

    /// <summary>Grows an array of per-task holders, keeping the ones made before (their buffers are reused).</summary>
    private static void GrowHolders<T>(ref T[] holders, int length) where T : new()
    {
        if (holders.Length >= length) return;
        int old = holders.Length;
        Array.Resize(ref holders, length);
        for (int k = old; k < length; k++)
        {
            holders[k] = new T();
        }
    }
}
