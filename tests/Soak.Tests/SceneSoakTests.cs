using Engine;

namespace Soak.Tests;

/// <summary>
/// Plays every registered scene for many frames with seeded random input, switching through the
/// title scene now and then. Fails on an error logged, an exception out of the loop, or managed
/// memory that keeps growing. SOAK_FRAMES and SOAK_SEED (printed on failure) replay a run.
/// </summary>
public sealed class SceneSoakTests : IDisposable
{
    /// <summary>Every key a scene or the spec's test shortcuts use.</summary>
    private static readonly Key[] PlayKeys =
    [
        Key.A, Key.D, Key.W, Key.S, Key.Q, Key.F, Key.C, Key.Space, Key.LeftControl, Key.LeftShift, Key.RightShift,
        Key.Escape, Key.Enter, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5,
        Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow, Key.F9, Key.Backspace,
    ];

    private readonly string _userFolder = Path.Combine(Path.GetTempPath(), "soak-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink _capture = new();

    public SceneSoakTests()
    {
        UserData.Folder = _userFolder;
        Log.AddSink(_capture);
        Log.RemoveSinks<ConsoleLogSink>();
    }

    public void Dispose()
    {
        Log.RemoveSink(_capture);
        Log.AddSink(new ConsoleLogSink());
        try
        {
            Directory.Delete(_userFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (SceneEntry e in GameScenes.CreateRegistry().Entries)
        {
            data.Add(e.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Scene_survives_long_random_play(string sceneName)
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("SOAK_FRAMES"), out int f) ? f : 20_000;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("SOAK_SEED"), out int s) ? s : StableSeed(sceneName);
        string replay = $"scene {sceneName}, seed {seed} (replay: SOAK_SEED={seed} SOAK_FRAMES={frames})";

        SceneRegistry registry = GameScenes.CreateRegistry();
        int index = registry.Find(sceneName)!.BuildIndex;
        using var world = new World(new WorldOptions
        {
            InputSource = new RandomInputSource(seed, PlayKeys),
            Registry = registry,
            MultithreadedPhysics = false,
        });
        world.Scenes.LoadSceneNow(index);

        long[] samples = new long[4];
        for (int frame = 0; frame < frames; frame++)
        {
            // Switch through the title scene a few times per run, as a player would.
            if (frame % 5000 == 4000)
            {
                world.Scenes.LoadScene(0);
            }
            else if (frame % 5000 == 4100 && world.Scenes.ActiveScene.BuildIndex != index)
            {
                world.Scenes.LoadScene(index);
            }
            try
            {
                world.Step(1f / 60f);
            }
            catch (Exception e)
            {
                Assert.Fail($"{replay}: exception out of the loop at frame {frame}: {e}");
            }
            if (_capture.Errors.FirstOrDefault() is { } error)
            {
                Assert.Fail($"{replay}: error logged at frame {frame}: {error}");
            }
            int quarter = (frame + 1) * 4 / frames - 1;
            if ((frame + 1) * 4 % frames == 0 && quarter is >= 0 and < 4)
            {
                samples[quarter] = GC.GetTotalMemory(forceFullCollection: true);
            }
        }

        // Memory may rise while caches warm up, but must not keep climbing quarter after quarter.
        const long allowance = 48L << 20;
        bool climbing = samples[3] - samples[1] > allowance && samples[2] > samples[1] && samples[3] > samples[2];
        Assert.False(climbing, $"{replay}: managed memory keeps growing: {string.Join(", ", samples.Select(b => b >> 20))} MB");
    }

    private static int StableSeed(string name)
    {
        int h = 17;
        foreach (char c in name)
        {
            h = h * 31 + c;
        }
        return h & 0x7fffffff;
    }
}
