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

    /// <summary>
    /// Runs frames as on a machine whose block workers are done within a frame, so what a stroke
    /// shows appears on the frame after it, every run.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            foreach (ChunkedModeling model in World.FindAll<ChunkedModeling>())
            {
                model.WaitForRemesh();
            }
            World.RunFrames(1);
        }
    }

    /// <summary>Loads an authored scene and plays until a cave built on a worker thread is up.</summary>
    public void Play(string name, Action<Scene> build)
    {
        World.Scenes.LoadAdHoc(name, build);
        Frames(2);
        WaitForCave();
    }

    /// <summary>Plays until a cave being built on a worker thread (at the start, after a load) is up.</summary>
    public void WaitForCave()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (World.FindFirst<CaveLoader>() is { IsReady: false })
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the cave was not built in time");
            Thread.Sleep(2);
            Frames(1);
        }
        // The controls held meanwhile start on the next frame.
        Frames(2);
    }

    /// <summary>Each block of a chunked model with the mesh its renderer and its collider hold.</summary>
    public static IEnumerable<(Mesh Shown, Mesh? Collides)> Blocks(ChunkedModeling model) =>
        model.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshFilter>())
            .Where(f => f?.SharedMesh != null)
            .Select(f => (f!.SharedMesh!, f.SceneObject.GetComponent<MeshCollider>()?.Mesh));

    public void Dispose()
    {
        Log.RemoveSink(Capture);
        World.Dispose();
    }
}

[CollectionDefinition("SculptWorld", DisableParallelization = true)]
public sealed class SculptWorldCollection;
