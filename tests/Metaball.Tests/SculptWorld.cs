using Engine;

namespace MetaballTests;

/// <summary>
/// A headless world with scripted input, fixed frame time and a log capture, for the kit's
/// components. Tests using it run one at a time: the log sinks are process-wide.
/// </summary>
public sealed class SculptWorld : IDisposable
{
    public SculptWorld()
    {
        Input = new ScriptedInputSource();
        World = new World(new WorldOptions { InputSource = Input, MultithreadedPhysics = false });
        Log.AddSink(Capture);
    }

    public World World { get; }
    public ScriptedInputSource Input { get; }
    public CaptureLogSink Capture { get; } = new();

    /// <summary>Builds a fixture scene; hooks run once the builder returns, as for a real scene.</summary>
    public Scene Load(Action<Scene> build) => World.Scenes.LoadAdHoc("Fixture", build);

    public void Frames(int n) => World.RunFrames(n);

    public void Dispose()
    {
        Log.RemoveSink(Capture);
        World.Dispose();
    }
}

[CollectionDefinition("SculptWorld", DisableParallelization = true)]
public sealed class SculptWorldCollection;
