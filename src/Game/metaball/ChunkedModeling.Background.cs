using Engine;

public partial class ChunkedModeling
{
    [NonSerialized] private Task<(Mesh? Mesh, PreparedMeshShape? Shape)[]>? _background;
    [NonSerialized] private volatile bool _cancel;
    [NonSerialized] private BlockBuild _backgroundBuild;

    protected override bool ReplayCancelled => _cancel;

    /// <summary>
    /// Stops a build in progress and waits for the worker, which gives up between strokes and
    /// between blocks: the model is being thrown away (its scene is unloading).
    /// </summary>
    public void CancelBackgroundBuild()
    {
        FinishRemesh(show: false);
        if (_background is not { } task)
        {
            return;
        }
        _cancel = true;
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
            // A failed build of a model that is going away has nothing left to report.
        }
        _background = null;
        _cancel = false;
    }

    /// <summary>
    /// Starts rebuilding the lattice (replaying the strokes) and meshing every block on a worker
    /// thread. Nothing may stroke or remesh the model until <see cref="FinishBackgroundBuild"/>
    /// has returned true; the scene's objects are only touched there, on the main thread.
    /// </summary>
    public void StartBackgroundBuild()
    {
        FinishRemesh();
        ForgetLostLattice();
        // The old blocks are cut for the old lattice; they go before the worker cuts new ones.
        foreach (Chunk old in _chunks)
        {
            old.Remove();
        }
        _chunks = [];
        _cancel = false;
        BlockBuild build = _backgroundBuild = StartBlockBuild();
        _background = Task.Run(() =>
        {
            ResetMaps();
            EnsureChunks();
            var blocks = new (Mesh?, PreparedMeshShape?)[_chunks.Length];
            for (int i = 0; i < blocks.Length && !_cancel; i++)
            {
                _chunks[i].TakePowers(this);
                Mesh? mesh = BuildMesh(_chunks[i], build, out PreparedMeshShape? shape);
                blocks[i] = (mesh, shape);
            }
            return blocks;
        });
    }

    public bool IsBuilding => _background != null;

    /// <summary>Shows the blocks once the worker is done; false while it still runs (in a deterministic world it waits for it).</summary>
    public bool FinishBackgroundBuild()
    {
        if (_background is { IsCompleted: false } running && IsAlive && World.Options.Deterministic)
        {
            // A recorded or replayed run cannot let the worker's speed decide the frame the cave appears.
            ((IAsyncResult)running).AsyncWaitHandle.WaitOne();
        }
        if (_background is not { IsCompleted: true } task)
        {
            return _background == null;
        }
        _background = null;
        if (task.IsFaulted)
        {
            Log.Error($"ChunkedModeling '{Name}': building the model failed: {task.Exception?.GetBaseException().Message}");
            return true;
        }
        (Mesh? Mesh, PreparedMeshShape? Shape)[] blocks = task.Result;
        Action<Mesh>? late = LateHandlers(meshBuilt, _backgroundBuild);
        _backgroundBuild = default;
        for (int i = 0; i < blocks.Length && i < _chunks.Length; i++)
        {
            if (blocks[i].Mesh is { } mesh)
            {
                late?.Invoke(mesh);
                _chunks[i].Show(this, mesh, blocks[i].Shape);
            }
        }
        ForgetChanges();
        return true;
    }
}
