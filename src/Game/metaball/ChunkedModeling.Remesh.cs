using Engine;

public partial class ChunkedModeling
{
    /// <summary>
    /// Mesh the blocks a stroke reached on a worker and show them on the next frame (or a later
    /// one, if the worker is not done by then), so the frame of the shot pays only for the stroke.
    /// The blocks take their powers at once; the worker reads the lattice only for normals, paints
    /// the meshes and makes their colliders' triangles, so showing them is only handing them over.
    /// The next stroke waits for it first.
    /// </summary>
    public bool remeshInBackground;

    [NonSerialized] private Chunk[] _remeshing = [];
    [NonSerialized] private Mesh?[] _remeshed = [];
    [NonSerialized] private PreparedMeshShape?[] _remeshedShapes = [];
    [NonSerialized] private int _remeshCount;
    [NonSerialized] private Task? _remesh;
    [NonSerialized] private int _remeshFrame;
    [NonSerialized] private BlockBuild _remeshBuild;

    /// <summary>Whether block meshes are still being made for the last stroke (or made and not shown yet).</summary>
    public bool IsRemeshing => _remesh != null;

    /// <summary>
    /// Waits until the worker has made the last stroke's blocks, without showing them: they still
    /// appear at the next frame, as they would had the worker been quick.
    /// </summary>
    public void WaitForRemesh()
    {
        try
        {
            _remesh?.Wait();
        }
        catch (AggregateException)
        {
            // Reported when the blocks are shown.
        }
    }

    protected override void BeforeLatticeChange() => FinishRemesh();

    private void StartRemesh()
    {
        if (_remeshCount == 0)
        {
            return;
        }
        BlockBuild build = _remeshBuild = StartBlockBuild();
        // A recorded or replayed world cannot let the worker's speed decide the frame a block changes.
        if (!remeshInBackground || !IsAlive || World.Options.Deterministic)
        {
            MeshBlocks(build);
            ShowBlocks();
            return;
        }
        _remeshFrame = Time.FrameCount;
        _remesh = Task.Run(() => MeshBlocks(build));
    }

    private void MeshBlocks(BlockBuild build)
    {
        for (int i = 0; i < _remeshCount; i++)
        {
            _remeshed[i] = BuildMesh(_remeshing[i], build, out _remeshedShapes[i]);
        }
    }

    /// <summary>Waits for the worker, if any, and shows what it made (unless the model is going away).</summary>
    public void FinishRemesh(bool show = true)
    {
        if (_remesh is not { } task)
        {
            return;
        }
        _remesh = null;
        try
        {
            task.Wait();
        }
        catch (AggregateException e)
        {
            Log.Error($"ChunkedModeling '{Name}': remeshing failed: {e.GetBaseException().Message}");
            _remeshCount = 0;
            return;
        }
        if (show)
        {
            ShowBlocks();
        }
        else
        {
            Array.Clear(_remeshing);
            Array.Clear(_remeshed);
            Array.Clear(_remeshedShapes);
            _remeshBuild = default;
            _remeshCount = 0;
        }
    }

    protected override void OnDestroyed() => FinishRemesh(show: false);

    private void ShowBlocks()
    {
        Action<Mesh>? late = LateHandlers(meshBuilt, _remeshBuild);
        _remeshBuild = default;
        for (int i = 0; i < _remeshCount; i++)
        {
            if (_remeshed[i] is { } mesh)
            {
                late?.Invoke(mesh);
                _remeshing[i].Show(this, mesh, _remeshedShapes[i]);
            }
            _remeshed[i] = null;
            _remeshedShapes[i] = null;
            _remeshing[i] = null!;
        }
        _remeshCount = 0;
    }

    // Shown on the first later frame the worker is done by: waiting for it would put its time
    // back on the game's thread. The next stroke waits for it anyway.
    protected override void OnFrame()
    {
        if (_remesh is { IsCompleted: true } && Time.FrameCount > _remeshFrame)
        {
            FinishRemesh();
        }
    }
}
