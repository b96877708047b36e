namespace Engine;

/// <summary>
/// Heavy scene content built on a worker thread, so the first frames of a scene do not wait for
/// it: <see cref="Start{T}"/> runs the work off the game thread and hands its result to the apply
/// step on the game thread at the start of a later frame (after input, before the fixed steps).
/// The work must not touch scene objects; it builds plain data (arrays, meshes not yet shown).
/// Loads belong to the scene that was active when they started: loading another scene cancels
/// them and their apply never runs. A failing work or apply is logged and the game goes on.
/// While any load runs, the host shows a loading indicator once it has taken more than a few frames.
/// </summary>
public sealed class BackgroundLoads : IDisposable
{
    private readonly World _world;
    private readonly List<BackgroundLoad> _pending = [];

    internal BackgroundLoads(World world)
    {
        _world = world;
        world.Scenes.SceneLoaded += CancelOthers;
    }

    /// <summary>Whether any load is still running or waiting to be applied.</summary>
    public bool Busy => _pending.Count > 0;

    /// <summary>The oldest load still pending (the one an indicator names), or none.</summary>
    public BackgroundLoad? Oldest => _pending.Count > 0 ? _pending[0] : null;

    /// <summary>Starts <paramref name="work"/> on a worker thread; <paramref name="apply"/> gets its result on the game thread.</summary>
    public BackgroundLoad Start<T>(string what, Func<BackgroundLoad, T> work, Action<T> apply)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(apply);
        var load = new BackgroundLoad(what, _world.Scenes.ActiveScene, _world.Time.FrameCount);
        _pending.Add(load);
        Task<T> task = Task.Run(() => work(load), load.Token);
        load.Bind(task, () => apply(task.Result));
        return load;
    }

    /// <summary>Applies every finished load, in the order they started; called by the frame.</summary>
    internal void ApplyFinished()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            BackgroundLoad load = _pending[i];
            if (!load.IsFinished) continue;
            _pending.RemoveAt(i--);
            load.Complete(_world);
        }
    }

    private void CancelOthers(Scene loaded)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_pending[i].Scene, loaded)) continue;
            _pending[i].Cancel();
            _pending.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (BackgroundLoad load in _pending) load.Cancel();
        _pending.Clear();
    }
}

/// <summary>One load of <see cref="BackgroundLoads"/>: what it is, how far it got, and its cancellation.</summary>
public sealed class BackgroundLoad
{
    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;
    private Action? _apply;
    private volatile float _fraction = float.NaN;

    internal BackgroundLoad(string what, Scene? scene, int startFrame)
    {
        What = what;
        Scene = scene;
        StartFrame = startFrame;
    }

    /// <summary>What is loading, in the player's words ("the cave").</summary>
    public string What { get; }

    /// <summary>The frame the load started on (<see cref="Time.FrameCount"/>).</summary>
    public int StartFrame { get; }

    internal Scene? Scene { get; }

    /// <summary>Set when the scene changed or the world closed; long work should stop when it is.</summary>
    public CancellationToken Token => _cancel.Token;

    /// <summary>The share done (0..1) as the work last reported it, NaN when it reports none.</summary>
    public float Fraction => _fraction;

    public bool IsFinished => _task is { IsCompleted: true };

    /// <summary>True once the result has been applied on the game thread.</summary>
    public bool IsApplied { get; private set; }

    /// <summary>From the worker: how far the work got (0..1).</summary>
    public void Report(float fraction) => _fraction = Math.Clamp(fraction, 0f, 1f);

    public void Cancel() => _cancel.Cancel();

    internal void Bind(Task task, Action apply)
    {
        _task = task;
        _apply = apply;
    }

    internal void Complete(World world)
    {
        if (_task!.IsCanceled || _cancel.IsCancellationRequested) return;
        if (_task.IsFaulted)
        {
            Exception e = _task.Exception!.GetBaseException();
            Log.Error($"Loading {What} failed: {e.GetType().Name}: {e.Message}");
            return;
        }
        try
        {
            world.MakeCurrent();
            _apply!();
            IsApplied = true;
        }
        catch (Exception e)
        {
            Log.Error($"Loading {What} failed while applying it: {e.GetType().Name}: {e.Message}");
        }
    }
}
