using Engine;

public partial class ChunkedModeling
{
    [NonSerialized] private Task<Mesh?[]>? _background;
    [NonSerialized] private volatile bool _cancel;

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
        _background = Task.Run(() =>
        {
            ResetMaps();
            EnsureChunks();
            var meshes = new Mesh?[_chunks.Length];
            for (int i = 0; i < meshes.Length && !_cancel; i++)
            {
                _chunks[i].TakePowers(this);
                meshes[i] = BuildMesh(_chunks[i]);
            }
            return meshes;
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
        Mesh?[] meshes = task.Result;
        for (int i = 0; i < meshes.Length && i < _chunks.Length; i++)
        {
            if (meshes[i] is { } mesh)
            {
                meshBuilt?.Invoke(mesh);
                _chunks[i].Show(this, mesh);
            }
        }
        ForgetChanges();
        return true;
    }
}
