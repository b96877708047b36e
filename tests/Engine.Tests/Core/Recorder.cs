using Engine;

namespace Engine.Tests.Core;

/// <summary>Shared journal of hook calls, written as "Name.Hook".</summary>
public sealed class Journal
{
    public List<string> Entries { get; } = [];

    public void Add(string entry) => Entries.Add(entry);

    public List<string> Of(string hook) => Entries.Where(e => e.EndsWith("." + hook)).ToList();

    public void Clear() => Entries.Clear();
}

/// <summary>Records every hook into a journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>Picked up by recorders whose hooks run inside AddComponent, before a test can set a field.</summary>
    [ThreadStatic] public static Journal? Ambient;

    public Journal? journal;
    public string label = "";

    private void Add(string hook) => (journal ??= Ambient)?.Add($"{(label.Length > 0 ? label : Name)}.{hook}");

    protected internal override void OnCreated() => Add("Created");
    protected internal override void OnEnabled() => Add("Enabled");
    protected internal override void OnDisabled() => Add("Disabled");
    protected internal override void OnFirstRun() => Add("FirstRun");
    protected internal override void OnFrame() => Add("Frame");
    protected internal override void OnPhysicsStep() => Add("Step");
    protected internal override void OnDestroyed() => Add("Destroyed");
}

/// <summary>Builds worlds for tests with scripted input and a log capture.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(SceneRegistry? registry = null)
    {
        Input = new ScriptedInputSource();
        World = new World(new WorldOptions { InputSource = Input, Registry = registry, MultithreadedPhysics = false });
        Log.AddSink(Capture);
    }

    public World World { get; }
    public ScriptedInputSource Input { get; }
    public CaptureLogSink Capture { get; } = new();

    public static Recorder AddRecorder(SceneObject obj, Journal journal, string? label = null)
    {
        Recorder.Ambient = journal;
        var r = obj.AddComponent<Recorder>();
        Recorder.Ambient = null;
        r.journal = journal;
        r.label = label ?? obj.Name;
        return r;
    }

    public void Dispose()
    {
        Log.RemoveSink(Capture);
        World.Dispose();
    }
}
