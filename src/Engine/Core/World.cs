namespace Engine;

/// <summary>Settings of a world.</summary>
public sealed class WorldOptions
{
    public IInputSource? InputSource { get; init; }
    public SceneRegistry? Registry { get; init; }
    public float FixedDeltaTime { get; init; } = 1f / 60f;
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>Run physics on worker threads (the game) or on the calling thread (deterministic tests).</summary>
    public bool MultithreadedPhysics { get; init; } = true;

    /// <summary>
    /// The same input and frame times give the same world, frame for frame (recording and replay):
    /// physics steps on the calling thread and background loads finish on the frame after they
    /// were asked for, whatever the machine's timing.
    /// </summary>
    public bool Deterministic { get; init; }

    /// <summary>The seed of <see cref="World.Random"/>; none picks one from the clock.</summary>
    public int? RandomSeed { get; init; }
}

/// <summary>
/// The running game: loaded scenes, clock, input, scheduler and the systems that plug in (physics,
/// tweens). <see cref="Step"/> runs one frame in this order:
/// input → background loads that finished are applied → fixed steps (each: every OnPhysicsStep, then the physics simulation with its trigger
/// events) → OnFirstRun of components that started running → OnFrame → frame routines → delayed
/// calls → tweens → destruction of objects marked for it → a requested scene load.
/// Drawing is the host's business after <see cref="Step"/> returns.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? _threadCurrent;
    private static World? _current;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Options = options;
        Time = new Time(options.FixedDeltaTime, options.MaxFixedStepsPerFrame);
        Input = new Input(options.InputSource ?? new NullInputSource());
        Registry = options.Registry ?? new SceneRegistry();
        RandomSeed = options.RandomSeed ?? Environment.TickCount;
        Random = new Random(RandomSeed);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Loading = new BackgroundLoads(this);
        MakeCurrent();
        CreatePhysics();
        CreateTweens();
    }

    /// <summary>The world that static entry points (object creation, singletons) use: the one made
    /// current last on this thread, else the one made current last anywhere.</summary>
    public static World? Current => _threadCurrent is { IsDisposed: false } t ? t : _current is { IsDisposed: false } c ? c : null;

    public WorldOptions Options { get; }

    public Time Time { get; }

    public Input Input { get; }

    public SceneRegistry Registry { get; }

    /// <summary>Gameplay randomness: seeded once per world, so a replay with the same seed draws the same numbers.</summary>
    public Random Random { get; }

    public int RandomSeed { get; }

    public SceneManager Scenes { get; }

    public Scheduler Scheduler { get; }

    /// <summary>Scene content built on worker threads, applied at the start of a later frame.</summary>
    public BackgroundLoads Loading { get; }

    internal Lifecycle Lifecycle { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Set by <see cref="RequestQuit"/>; the host closes the game after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game once this frame is done (a Quit button).</summary>
    public void RequestQuit()
    {
        if (!QuitRequested) Log.Info("Quit requested");
        QuitRequested = true;
    }

    /// <summary>Raised at the end of each frame, after destruction and scene loads.</summary>
    public event Action? FrameEnded;

    public void MakeCurrent()
    {
        _threadCurrent = this;
        _current = this;
    }

    /// <summary>Runs one frame that took <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Step(float unscaledDeltaTime)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        MakeCurrent();
        Time.BeginFrame(unscaledDeltaTime);
        Input.Update(Time.UnscaledDeltaTime);
        Loading.ApplyFinished();

        int steps = Time.TakeFixedSteps();
        for (int s = 0; s < steps; s++)
        {
            RunFixedStep();
        }

        RunFirstRuns();
        RunFrameHooks();
        Scheduler.UpdateRoutines();
        Scheduler.UpdateDelayedCalls();
        UpdateTweens();
        Lifecycle.ProcessDestruction();
        Scenes.ProcessRequest();
        Time.FrameCount++;
        FrameEnded?.Invoke();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; throws when the budget runs out.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }
            Step(dt);
        }
        if (condition())
        {
            return maxFrames;
        }
        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of unscaled time.</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f) => RunFrames((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>Creates a root object (in the scene being built, else the active scene) or a child.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null)
        {
            Scene scene = Scenes.CreationTarget;
            obj._scene = scene;
            scene._roots.Add(obj);
            obj._activeInHierarchy = true;
        }
        else
        {
            obj.Transform.LinkParent(parent);
            obj._activeInHierarchy = parent.SceneObject._activeInHierarchy;
        }
        return obj;
    }

    /// <summary>Moves a root object into the kept scene so it survives scene loads. Children are left alone.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.IsAlive && obj.Transform.Parent is null)
        {
            Scenes.MakeKept(obj);
        }
    }

    /// <summary>The first component of type T on an active object in the loaded scenes (depth first, scenes in load order, kept objects last).</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (Scene scene in Scenes.AllScenes())
        {
            foreach (SceneObject root in scene._roots)
            {
                if (root.GetComponentInChildren<T>() is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Every component of type T on active objects in the loaded scenes.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var all = new List<T>();
        var buffer = new List<T>();
        foreach (Scene scene in Scenes.AllScenes())
        {
            foreach (SceneObject root in scene._roots)
            {
                root.GetComponentsInChildren(buffer);
                all.AddRange(buffer);
            }
        }
        return all;
    }

    /// <summary>The first active object with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (Scene scene in Scenes.AllScenes())
        {
            foreach (SceneObject root in scene._roots)
            {
                if (FindIn(root, name) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Active objects carrying the tag.</summary>
    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (Scene scene in Scenes.AllScenes())
        {
            foreach (SceneObject root in scene._roots)
            {
                CollectTagged(root, tag, list);
            }
        }
        return list;
    }

    /// <summary>Lets every running component draw its selection gizmos.</summary>
    public void DrawGizmos(Gizmos gizmos)
    {
        foreach (Scene scene in Scenes.AllScenes())
        {
            foreach (SceneObject root in scene._roots)
            {
                DrawGizmosIn(root, gizmos);
            }
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        Loading.Dispose();
        foreach (Scene scene in Scenes.AllScenes().ToArray())
        {
            foreach (SceneObject root in scene._roots.ToArray())
            {
                SceneObject.DestroyNow(root);
            }
        }
        DisposePhysics();
        IsDisposed = true;
        if (_current == this)
        {
            _current = null;
        }
        if (_threadCurrent == this)
        {
            _threadCurrent = null;
        }
    }

    private void RunFixedStep()
    {
        Time.AdvanceFixed();
        Time.InFixedStep = true;
        try
        {
            HookList list = Lifecycle.StepHooks;
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                if (list[i] is { _running: true, _firstRunDone: true } c)
                {
                    Hooks.Run(c, HookKind.PhysicsStep);
                }
            }
            list.Compact();
            StepPhysics(Time.FixedDeltaTime);
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    private void RunFirstRuns()
    {
        List<Component> pending = Lifecycle.PendingFirstRun;
        // Components that start running inside a first-run hook are handled in this same pass.
        for (int i = 0; i < pending.Count; i++)
        {
            Component c = pending[i];
            c._firstRunPending = false;
            // A component removed during its creation (a duplicate singleton) never runs.
            if (c._running && !c._firstRunDone && !c._destroyMarked)
            {
                c._firstRunDone = true;
                Hooks.Run(c, HookKind.FirstRun);
            }
        }
        pending.Clear();
    }

    private void RunFrameHooks()
    {
        HookList list = Lifecycle.FrameHooks;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            if (list[i] is { _running: true, _firstRunDone: true, _destroyMarked: false } c)
            {
                Hooks.Run(c, HookKind.Frame);
            }
        }
        list.Compact();
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o._activeInHierarchy)
        {
            return null;
        }
        if (o.Name == name)
        {
            return o;
        }
        foreach (Transform c in o.Transform._children)
        {
            if (FindIn(c.SceneObject, name) is { } f)
            {
                return f;
            }
        }
        return null;
    }

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o._activeInHierarchy)
        {
            return;
        }
        if (o.Tag == tag)
        {
            into.Add(o);
        }
        foreach (Transform c in o.Transform._children)
        {
            CollectTagged(c.SceneObject, tag, into);
        }
    }

    private static void DrawGizmosIn(SceneObject o, Gizmos gizmos)
    {
        if (!o._activeInHierarchy)
        {
            return;
        }
        foreach (Component c in o._components)
        {
            if (c._running)
            {
                gizmos.Matrix = Matrix4x4.Identity;
                Hooks.RunDrawSelected(c, gizmos);
            }
        }
        foreach (Transform child in o.Transform._children)
        {
            DrawGizmosIn(child.SceneObject, gizmos);
        }
    }

    partial void CreatePhysics();

    partial void StepPhysics(float dt);

    partial void DisposePhysics();

    partial void CreateTweens();

    partial void UpdateTweens();
}
