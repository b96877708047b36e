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

/// <summary>The arrays of one extracted surface, sized exactly; ownership passes to the caller.</summary>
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
}

/// <summary>
/// Iso-surface extraction over a lattice of power samples, in parallel over z-slabs: one pass
/// classifies the samples and marks the crossing edges (counting them per row), a prefix sum over
/// the rows gives every edge its vertex number, and a second pass places each slab's vertices and
/// emits its cells' triangles, which are then concatenated. The output is the one a serial walk in
/// grid order gives (vertices by sample z, y, x, then axis x, y, z; triangles by cell), whatever
/// the number of threads. Instances keep their working arrays between builds; rent one per build.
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
    private byte[] _flags = [];
    private int[] _rowStart = [];
    private int[] _rowCount = [];
    private int[] _rowXMin = [];
    private int[] _rowXMax = [];
    private int[] _slabZ = [];
    private int[][] _slabTriangles = [];
    private int[] _slabTriangleCount = [];
    private int[] _slabTriangleOffset = [];
    private int[] _slabInvalidWeights = [];
    private int _slabCount;
    private int _vertexCount;
    private readonly ParallelOptions _parallelOptions = new();

    // Outputs of the current build.
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private Vector3[] _normals = [];
    private Color[]? _colors;
    private BoneWeight[]? _boneWeights;
    private int[] _triangles = [];

    private readonly Action<int> _classify;
    private readonly Action<int> _makeSurface;
    private readonly Action<int> _copyTriangles;
    private readonly Action<int> _accumulate;

    private IsoSurfaceExtractor()
    {
        _classify = ClassifySlab;
        _makeSurface = SurfaceSlab;
        _copyTriangles = CopyTriangleSlab;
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
    /// closer than 0.001 to the threshold move to threshold + 0.001.
    /// </summary>
    public IsoSurfaceResult ExtractFromMaps(int nx, int ny, int nz, Vector3[] positionMap, float[] power,
        float threshold, bool reverse, Vector3 uDir, Vector3 vDir, Vector3 uvOffset, int parallelism)
    {
        SetLattice(nx, ny, nz, power, threshold, reverse, uDir, vDir, uvOffset, parallelism);
        _positionMap = positionMap;
        return Extract();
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
        _reverse = reverse;
        _uDir = uDir;
        _vDir = vDir;
        _uvOffset = uvOffset;
        PlanSlabs(parallelism);
        int points = nx * ny * nz;
        int rows = ny * nz;
        Grow(ref _flags, points);
        Grow(ref _rowStart, rows);
        Grow(ref _rowCount, rows);
        Grow(ref _rowXMin, rows);
        Grow(ref _rowXMax, rows);
    }

    private void PlanSlabs(int parallelism)
    {
        parallelism = Math.Max(1, parallelism);
        _parallelOptions.MaxDegreeOfParallelism = parallelism;
        // A few slabs per thread balance uneven surfaces; one slab keeps the serial path plain.
        _slabCount = parallelism == 1 ? 1 : Math.Max(1, Math.Min(_nz, parallelism * 4));
        Grow(ref _slabZ, _slabCount + 1);
        Grow(ref _slabTriangleCount, _slabCount);
        Grow(ref _slabTriangleOffset, _slabCount);
        Grow(ref _slabInvalidWeights, _slabCount);
        if (_slabTriangles.Length < _slabCount)
        {
            Array.Resize(ref _slabTriangles, _slabCount);
        }
        for (int s = 0; s <= _slabCount; s++)
        {
            _slabZ[s] = (int)((long)_nz * s / _slabCount);
        }
    }

    private IsoSurfaceResult Extract()
    {
        MetaballBuilder.EnsureCubePatterns();
        RunSlabs(_classify);
        SumRows();
        AllocateVertexArrays();
        RunSlabs(_makeSurface);
        int invalid = 0;
        for (int s = 0; s < _slabCount; s++)
        {
            invalid += _slabInvalidWeights[s];
        }
        _triangles = [];
        if (_vertexCount >= 4)
        {
            GatherTriangles();
        }
        return new IsoSurfaceResult
        {
            Vertices = _vertices,
            Uvs = _uvs,
            Normals = _normals,
            Colors = _colors,
            BoneWeights = _boneWeights,
            Triangles = _triangles,
            InvalidBoneWeightCount = invalid,
        };
    }

    /// <summary>
    /// Vertices and triangles of one slab in one go: both only read the classification and the row
    /// sums, so they need no barrier between them (each barrier waits for the slowest thread).
    /// </summary>
    private void SurfaceSlab(int slab)
    {
        VertexSlab(slab);
        _slabTriangleCount[slab] = 0;
        if (_vertexCount >= 4)
        {
            TriangleSlab(slab);
        }
    }

    private void RunSlabs(Action<int> body)
    {
        if (_slabCount == 1)
        {
            body(0);
            return;
        }
        Parallel.For(0, _slabCount, _parallelOptions, body);
    }

    private void SumRows()
    {
        int rows = _ny * _nz;
        int total = 0;
        for (int r = 0; r < rows; r++)
        {
            _rowStart[r] = total;
            total += _rowCount[r];
        }
        _vertexCount = Math.Min(total, MetaballBuilder.MaxVertexCount);
    }

    private void AllocateVertexArrays()
    {
        int n = _vertexCount;
        _vertices = new Vector3[n];
        _uvs = new Vector2[n];
        _normals = new Vector3[n];
        _colors = _colour != null ? new Color[n] : null;
        _boneWeights = _skin != null ? new BoneWeight[n] : null;
    }

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[length];
        }
    }
}
