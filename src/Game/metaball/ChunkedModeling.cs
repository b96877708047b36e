using System.Numerics;
using Engine;

/// <summary>
/// An incrementally modelled surface meshed in blocks of the lattice, each with its own mesh,
/// renderer and collider under this object. A stroke remeshes only the blocks its samples reach,
/// so its cost follows the stroke's size rather than the volume's. Neighbouring blocks share their
/// boundary layer of samples, so their edges meet exactly; normals are taken from the whole
/// lattice (<see cref="LatticeNormals"/>), so the shading runs on across the seams.
/// </summary>
public partial class ChunkedModeling : IncrementalModeling
{
    /// <summary>Cells along x and z per block; a block spans the lattice's full height.</summary>
    public int chunkCells = 16;

    /// <summary>The material of the blocks' renderers.</summary>
    public Material? material;

    [NonSerialized] private Chunk[] _chunks = [];
    [NonSerialized] private bool _chunksStale = true;

    /// <summary>The blocks' current meshes, in block order (for export and comparisons).</summary>
    public IEnumerable<Mesh> ChunkMeshes => _chunks.Select(c => c.Filter?.SharedMesh).OfType<Mesh>();

    public int ChunkCount => _chunks.Length;

    /// <summary>A fresh lattice may have moved or resized: the blocks are cut again.</summary>
    public override void InitializePowerMap()
    {
        _chunksStale = true;
        base.InitializePowerMap();
    }

    public override void CreateMesh()
    {
        FinishRemesh();
        ForgetLostLattice();
        if (_bMapsDirty)
        {
            ResetMaps();
        }
        if (_countX < 2 || _countY < 2 || _countZ < 2)
        {
            return;
        }
        EnsureChunks();
        SampleRange changed = Changed;
        _remeshCount = 0;
        for (int i = 0; i < _chunks.Length; i++)
        {
            if (_chunks[i].Touches(changed))
            {
                if (_remeshCount == _remeshing.Length)
                {
                    Array.Resize(ref _remeshing, Math.Max(8, _remeshCount * 2));
                    Array.Resize(ref _remeshed, _remeshing.Length);
                    Array.Resize(ref _remeshedShapes, _remeshing.Length);
                }
                _chunks[i].TakePowers(this);
                _remeshing[_remeshCount++] = _chunks[i];
            }
        }
        ForgetChanges();
        StartRemesh();
    }

    /// <summary>
    /// A block's mesh from the powers it last took, painted by <paramref name="paint"/> (the
    /// <see cref="ImplicitSurface.meshBuilt"/> handlers taken when the build started), with its
    /// collider's triangles made ahead in <paramref name="shape"/>. Touches no scene object, so it
    /// may run off the main thread.
    /// </summary>
    private Mesh? BuildMesh(Chunk c, in BlockBuild build, out PreparedMeshShape? shape)
    {
        shape = null;
        GetUVBaseVector(out Vector3 uDir, out Vector3 vDir, out Vector3 offset);
        string? error = MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(c.CountX, _countY, c.CountZ, c.Positions, c.Powers, bReverse,
            powerThreshold, uDir, vDir, offset, out Mesh mesh);
        if (error != null)
        {
            Log.Error($"ChunkedModeling '{Name}': block {c.Index}: {error}");
            return null;
        }
        mesh.RecalculateBounds();
        if (bSmoothNormals && mesh.Normals is { } normals)
        {
            LatticeNormals.Smooth(this, mesh.Vertices, normals);
        }
        build.Paint?.Invoke(mesh);
        shape = build.Physics?.PrepareMeshShape(mesh, build.Scale);
        return mesh;
    }

    /// <summary>What a block build needs from the scene, read on the main thread before it starts.</summary>
    private readonly record struct BlockBuild(Action<Mesh>? Paint, PhysicsWorld? Physics, Vector3 Scale);

    /// <summary>The blocks' objects sit unscaled under this one, so their colliders take its scale.</summary>
    private BlockBuild StartBlockBuild() => new(meshBuilt, IsAlive ? World.Physics : null, Transform.LossyScale);

    /// <summary>
    /// Handlers subscribed after <paramref name="build"/> took them (a painter whose component was
    /// made while the scene's first build ran): they paint the build's meshes on the main thread
    /// when they are shown, after the others, as they would have.
    /// </summary>
    private static Action<Mesh>? LateHandlers(Action<Mesh>? now, in BlockBuild build)
    {
        if (now is null || ReferenceEquals(now, build.Paint))
        {
            return null;
        }
        if (build.Paint is null)
        {
            return now;
        }
        Delegate[] taken = build.Paint.GetInvocationList();
        Action<Mesh>? late = null;
        foreach (Delegate d in now.GetInvocationList())
        {
            if (Array.IndexOf(taken, d) < 0)
            {
                late += (Action<Mesh>)d;
            }
        }
        return late;
    }

    /// <summary>
    /// Cells along x and z of a block over <paramref name="countY"/> samples of height: at most
    /// <paramref name="wanted"/>, and few enough that even a block whose every edge crosses stays
    /// under the vertex limit (a cut block would have holes).
    /// </summary>
    internal static int BlockCells(int wanted, int countY)
    {
        int cells = Math.Max(wanted, 2);
        while (cells > 2 && 3L * (cells + 1) * (cells + 1) * Math.Max(countY, 1) >= MetaballBuilder.MaxVertexCount)
        {
            cells--;
        }
        return cells;
    }

    /// <summary>Makes the blocks (once per lattice size) and their fixed sample positions.</summary>
    private void EnsureChunks()
    {
        int cells = BlockCells(chunkCells, _countY);
        int cx = (_countX - 2) / cells + 1, cz = (_countZ - 2) / cells + 1;
        if (!_chunksStale && _chunks.Length > 0)
        {
            return;
        }
        _chunksStale = false;
        foreach (Chunk old in _chunks)
        {
            old.Remove();
        }
        _chunks = new Chunk[cx * cz];
        for (int z = 0; z < cz; z++)
        {
            for (int x = 0; x < cx; x++)
            {
                int x0 = x * cells, z0 = z * cells;
                int x1 = Math.Min(x0 + cells, _countX - 1), z1 = Math.Min(z0 + cells, _countZ - 1);
                _chunks[x + cx * z] = Chunk.Make(this, x + cx * z, x0, x1, z0, z1);
            }
        }
    }
}
