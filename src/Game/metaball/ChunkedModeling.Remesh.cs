using Engine;

public partial class ChunkedModeling
{
    /// <summary>
    /// Mesh the blocks a stroke reached on a worker and show them on the next frame, so the frame
    /// of the shot pays only for the stroke. The blocks take their powers at once; the worker
    /// reads the lattice only for normals, and the next stroke waits for it first.
    /// </summary>
    public bool remeshInBackground;

    [NonSerialized] private Chunk[] _remeshing = [];
    [NonSerialized] private Mesh?[] _remeshed = [];
    [NonSerialized] private int _remeshCount;
    [NonSerialized] private Task? _remesh;
    [NonSerialized] private int _remeshFrame;

    /// <summary>Whether block meshes are still being made for the last stroke.</summary>
    public bool IsRemeshing => _remesh != null;

    protected override void BeforeLatticeChange() => FinishRemesh();

    private void StartRemesh()
    {
        if (_remeshCount == 0)
        {
            return;
        }
        // A recorded or replayed world cannot let the worker's speed decide the frame a block changes.
        if (!remeshInBackground || !IsAlive || World.Options.Deterministic)
        {
            MeshBlocks();
            ShowBlocks();
            return;
        }
        _remeshFrame = Time.FrameCount;
        _remesh = Task.Run(MeshBlocks);
    }

    private void MeshBlocks()
    {
        for (int i = 0; i < _remeshCount; i++)
        {
            _remeshed[i] = BuildMesh(_remeshing[i]);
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
            _remeshCount = 0;
        }
    }

    protected override void OnDestroyed() => FinishRemesh(show: false);

    private void ShowBlocks()
    {
        for (int i = 0; i < _remeshCount; i++)
        {
            if (_remeshed[i] is { } mesh)
            {
                meshBuilt?.Invoke(mesh);
                _remeshing[i].Show(this, mesh);
            }
            _remeshed[i] = null;
            _remeshing[i] = null!;
        }
        _remeshCount = 0;
    }

    protected override void OnFrame()
    {
        if (_remesh != null && Time.FrameCount > _remeshFrame)
        {
            FinishRemesh();
        }
    }
}
