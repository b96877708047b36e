using System.Numerics;
using Engine;

/// <summary>
/// A box-shaped volume (<see cref="ImplicitSurfaceMeshCreaterBase.fixedBounds"/>) sampled on a
/// regular lattice of powers, meshed at the threshold. The lattice is built lazily by the first
/// remesh; its outer layer is masked to 0 so the surface always closes.
/// </summary>
public class ImplicitSurface : ImplicitSurfaceMeshCreaterBase
{
    public MeshFilter? meshFilter;
    public MeshCollider? meshCollider;

    /// <summary>Take each vertex normal from the gradient blended over its whole cell (see <see cref="LatticeNormals"/>).</summary>
    public bool bSmoothNormals;

    [NonSerialized] public Vector3[] _positionMap = [];
    [NonSerialized] public float[] _powerMap = [];
    [NonSerialized] public float[] _powerMapMask = [];
    // The maps' own sizes: set only with the maps, so not offered to the inspector (any other value breaks every read).
    [NonSerialized, HideInInspector] public int _countX, _countY, _countZ;
    [NonSerialized] public bool _bMapsDirty = true;

    /// <summary>
    /// Called with each new mesh before it is put on the holder, so whatever fills its other
    /// channels (colours) does so before the mesh is ever drawn. A chunked model calls it where the
    /// block was meshed (a worker, when it remeshes in the background): a handler reads the mesh
    /// and its own settings, not the scene.
    /// </summary>
    [NonSerialized] public Action<Mesh>? meshBuilt;

    // The lattice is regular: sample (x, y, z) sits at _latticeOrigin + (x, y, z) · _latticeCellSize.
    [NonSerialized] private Vector3 _latticeOrigin;
    [NonSerialized] private float _latticeCellSize;

    /// <summary>The mesh holder; found on this object and kept when not set.</summary>
    public MeshFilter? MeshFilter => meshFilter ??= GetComponent<MeshFilter>();

    public override Mesh? Mesh
    {
        get => meshFilter?.SharedMesh;
        set => meshFilter!.SharedMesh = value;
    }

    public Vector3 LatticeOrigin => _latticeOrigin;

    public float LatticeCellSize => _latticeCellSize;

    protected override void OnCreated() => ForgetLostLattice();

    public override void CreateMesh()
    {
        ForgetLostLattice();
        if (_bMapsDirty)
        {
            ResetMaps();
        }
        GetUVBaseVector(out Vector3 uDir, out Vector3 vDir, out Vector3 offset);
        Mesh mesh = MetaballBuilder.Instance.CreateImplicitSurfaceMesh(_countX, _countY, _countZ, _positionMap, _powerMap, bReverse,
            powerThreshold, uDir, vDir, offset);
        mesh.RecalculateBounds();
        if (bSmoothNormals && mesh.Normals is { } normals)
        {
            LatticeNormals.Smooth(this, mesh.Vertices, normals);
        }
        meshBuilt?.Invoke(mesh);
        Mesh = mesh;
        if (meshCollider != null)
        {
            meshCollider.Mesh = mesh;
        }
    }

    /// <summary>
    /// The lattice is not saved with the scene: a copy made by cloning starts with its maps unset
    /// and its flag cleared. Such a surface has no lattice yet and builds one on its first remesh,
    /// replaying whatever strokes it keeps.
    /// </summary>
    protected void ForgetLostLattice()
    {
        if (_positionMap is null || _powerMap is null || _powerMapMask is null)
        {
            _positionMap = [];
            _powerMap = [];
            _powerMapMask = [];
            _countX = _countY = _countZ = 0;
            _bMapsDirty = true;
        }
    }

    /// <summary>Builds a fresh lattice over the volume, then fills its powers.</summary>
    public void ResetMaps()
    {
        Vector3 size = fixedBounds.Size;
        float c = bAutoGridSize
            ? MathF.Pow(size.X * size.Y * size.Z / MathF.Truncate(Math.Clamp(autoGridQuarity, 0f, 1f) * 1000000f), 1f / 3f)
            : gridSize;
        Vector3 extent = fixedBounds.extents;
        if (RefuseLattice(c, extent))
        {
            return;
        }
        int mx = (int)MathF.Ceiling(extent.X / c) + 1, my = (int)MathF.Ceiling(extent.Y / c) + 1, mz = (int)MathF.Ceiling(extent.Z / c) + 1;
        _countX = 2 * mx;
        _countY = 2 * my;
        _countZ = 2 * mz;
        int n = _countX * _countY * _countZ;
        _positionMap = new Vector3[n];
        _powerMap = new float[n];
        _powerMapMask = new float[n];
        _latticeOrigin = fixedBounds.center - new Vector3(mx, my, mz) * c;
        _latticeCellSize = c;
        int i = 0;
        for (int z = 0; z < _countZ; z++)
        {
            bool zEdge = z == 0 || z == _countZ - 1;
            for (int y = 0; y < _countY; y++)
            {
                bool yEdge = zEdge || y == 0 || y == _countY - 1;
                for (int x = 0; x < _countX; x++, i++)
                {
                    _positionMap[i] = _latticeOrigin + new Vector3(x, y, z) * c;
                    _powerMapMask[i] = yEdge || x == 0 || x == _countX - 1 ? 0f : 1f;
                }
            }
        }
        InitializePowerMap();
        _bMapsDirty = false;
    }

    /// <summary>
    /// A cell size that is not a positive number, or a lattice too large to address, cannot be
    /// built: it is logged and the current lattice (and mesh) stay as they are.
    /// </summary>
    private bool RefuseLattice(float c, Vector3 extent)
    {
        string? reason = null;
        if (!(c > 0f) || !float.IsFinite(c))
        {
            reason = $"cell size {c}";
        }
        else if (!(extent.X >= 0f && extent.Y >= 0f && extent.Z >= 0f))
        {
            reason = $"volume size {fixedBounds.Size}";
        }
        else
        {
            double count = 8.0 * (Math.Ceiling(extent.X / c) + 1) * (Math.Ceiling(extent.Y / c) + 1) * (Math.Ceiling(extent.Z / c) + 1);
            // The mesher keeps three edges per sample in one array.
            if (count * 3 > Array.MaxLength)
            {
                reason = $"{count:0} samples";
            }
        }
        if (reason == null)
        {
            return false;
        }
        Log.Error($"ImplicitSurface '{Name}': cannot build a lattice with {reason}; the model keeps its lattice.");
        return true;
    }

    /// <summary>Fills the powers of a fresh lattice: all 0 here.</summary>
    public virtual void InitializePowerMap()
    {
        Array.Clear(_powerMap);
    }

    protected override void OnDrawSelected(Gizmos gizmos) => DrawFixedBounds(gizmos);
}
