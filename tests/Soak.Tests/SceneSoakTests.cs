using System.Text.RegularExpressions;
using Engine;

namespace Soak.Tests;

/// <summary>
/// Plays every registered scene for many frames with seeded random input over every key the scene
/// uses and uneven frame times (hitches included), switching through the title scene now and then
/// (on a timetable, and the host's own Home), in the host the window runs (<see cref="Soak.Host"/>:
/// the inspector and the host overlay over the game, its selection drawings collected while F2 has
/// them on). Fails on an error logged that the scene does not expect, an exception out of the
/// loop, or managed memory that keeps growing beyond the scene's allowance. SOAK_FRAMES and
/// SOAK_SEED (printed on failure) replay a run.
/// </summary>
public sealed class SceneSoakTests : IDisposable
{
    /// <summary>
    /// Errors a scene logs by design, by scene name, each with why. An error logged while another
    /// scene is active is judged by that scene's list.
    /// </summary>
    private static readonly Dictionary<string, Regex[]> ExpectedErrors = new()
    {
    };

    /// <summary>Managed growth a scene may show by design (strands, cells), by scene name; default below.</summary>
    private static readonly Dictionary<string, long> GrowthAllowance = new()
    {
    };

    private const long DefaultGrowthAllowance = 16L << 20;

    /// <summary>Frames spent on the title scene before the soak goes back to the scene under test.</summary>
    private const int TitleDwell = 120;

    /// <summary>Frames a scene started from the title's list is played before the soak leaves it.</summary>
    private const int OtherSceneDwell = 120;

    private readonly SoakSandbox _sandbox = new("soak");

    public void Dispose() => _sandbox.Dispose();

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
        SceneRegistry registry = GameScenes.CreateRegistry();
        SceneEntry entry = registry.Find(sceneName)!;
        Key[] keys = SoakKeys.For(entry, registry.Entries[0]);
        int index = entry.BuildIndex;
        // The run is recorded as it goes; a failure keeps the recording, and SOAK_REPLAY plays it back.
        InputReplay? played = Environment.GetEnvironmentVariable("SOAK_REPLAY") is { Length: > 0 } path ? InputReplay.Load(path) : null;
        string recording = Path.Combine(Path.GetTempPath(), $"soak-{sceneName}-{seed}.txt");
        using var recorder = new InputRecorder(played ?? (IInputSource)new RandomInputSource(seed, keys), new StreamWriter(recording), seed, sceneName, null);
        if (played != null) frames = played.Frames - registry.Count * 5;
        string replay = $"scene {sceneName}, seed {seed} (replay: SOAK_SEED={seed} SOAK_FRAMES={frames}, or SOAK_REPLAY={recording})";
        float next = 1f / 60f;
        GameHost host = Soak.Host(registry, recorder, played?.Seed ?? seed, (n, _) =>
        {
            float dt = played?.DeltaTime(n) ?? next;
            recorder.BeginFrame(dt);
            return dt;
        });
        using World world = host.Game;
        void Step(float dt)
        {
            next = dt;
            host.RunFrame();
        }
        // Every scene once first: the title's list can start any of them, and the process-wide caches
        // they fill (fonts, shared meshes, sounds) are not the scene's growth.
        foreach (SceneEntry e in registry.Entries)
        {
            world.Scenes.LoadSceneNow(e.BuildIndex);
            for (int i = 0; i < 5; i++) Step(1f / 60f);
            Assert.True(_sandbox.Errors.Count == 0, $"{replay}: error logged while {e.Name} first ran: {(_sandbox.Errors.Count > 0 ? _sandbox.Errors[0] : "")}");
        }
        world.Scenes.LoadSceneNow(index);

        var frameTimes = new Random(seed ^ 0x5eed);
        int framesInActive = 0, lastActive = index;
        int checkedErrors = 0;
        int framesInScene = 0;
        // Per quarter of the run, the least managed memory seen while the scene under test was on
        // (a scene visited from the title may still hold its share when another sample is taken).
        long[] samples = [long.MaxValue, long.MaxValue, long.MaxValue, long.MaxValue];
        for (int frame = 0; frame < frames; frame++)
        {
            string active = world.Scenes.ActiveScene.Name;
            framesInScene += active == sceneName ? 1 : 0;
            try
            {
                Step(FrameTime(frameTimes));
            }
            catch (Exception e)
            {
                Assert.Fail($"{replay}: exception out of the loop at frame {frame} in {active}: {e}");
            }
            for (; checkedErrors < _sandbox.Errors.Count; checkedErrors++)
            {
                string error = _sandbox.Errors[checkedErrors];
                if (!ExpectedErrors.TryGetValue(active, out Regex[]? allowed) || !allowed.Any(r => r.IsMatch(error)))
                {
                    Assert.Fail($"{replay}: error logged at frame {frame} in {active}: {error}");
                }
            }
            Switch(world, frame, index, ref framesInActive, ref lastActive);
            if (frame % 200 == 199 && world.Scenes.ActiveScene.BuildIndex == index && framesInActive > 30)
            {
                int quarter = Math.Min(frame * 4 / frames, 3);
                samples[quarter] = Math.Min(samples[quarter], GC.GetTotalMemory(forceFullCollection: true));
            }
        }

        // The switches must leave the scene under test most of the run (the title hands over at once).
        Assert.True(index == 0 || framesInScene * 2 >= frames, $"{replay}: only {framesInScene} of {frames} frames were played in the scene");

        // Memory may rise while caches warm up in the first quarter, but must not keep climbing after it.
        long allowance = GrowthAllowance.GetValueOrDefault(sceneName, DefaultGrowthAllowance);
        // A quarter without a sample (a short replay run) has nothing to compare.
        bool sampled = samples[1] != long.MaxValue && samples[2] != long.MaxValue && samples[3] != long.MaxValue;
        // Climbing means rising quarter after quarter: a cache that fills once late in the run (the
        // mesher's pooled extractors keep a flag byte per sample of the largest lattice they met) is one step.
        long step = allowance / 8;
        bool climbing = sampled && samples[3] - samples[1] > allowance && samples[2] - samples[1] > step && samples[3] - samples[2] > step;
        Assert.False(climbing, $"{replay}: managed memory keeps growing: {string.Join(", ", samples.Select(b => b >> 20))} MB");
        recorder.Dispose();
        File.Delete(recording);
    }

    /// <summary>
    /// Goes to the title scene on a timetable (Home is the host overlay's), and back to the scene under test once the title has been shown a while. The title's keys and
    /// clicks often start another scene meanwhile; that one is played a while, then left for the
    /// scene under test (or the title, when the title is under test).
    /// </summary>
    internal static void Switch(World world, int frame, int index, ref int framesInActive, ref int lastActive)
    {
        int active = world.Scenes.ActiveScene.BuildIndex;
        framesInActive = active == lastActive ? framesInActive + 1 : 1;
        lastActive = active;
        if (active == 0)
        {
            if (index != 0 && framesInActive >= TitleDwell)
            {
                world.Scenes.LoadScene(index);
            }
        }
        else if (active != index)
        {
            if (framesInActive >= OtherSceneDwell)
            {
                world.Scenes.LoadScene(index);
            }
        }
        else if (frame % 5000 == 4000)
        {
            world.Scenes.LoadScene(0);
        }
    }

    /// <summary>Mostly steady 60 Hz frames, some at 30 Hz, and now and then a hitch of up to a quarter second.</summary>
    internal static float FrameTime(Random random)
    {
        double roll = random.NextDouble();
        return roll < 0.9 ? 1f / 60f : roll < 0.99 ? 1f / 30f : 0.05f + random.NextSingle() * 0.2f;
    }

    internal static int StableSeed(string name)
    {
        int h = 17;
        foreach (char c in name)
        {
            h = h * 31 + c;
        }
        return h & 0x7fffffff;
    }
}
