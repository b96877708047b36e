using Engine;

namespace Soak.Tests;

/// <summary>
/// A session of random play in each scene (pointer, keys, typing, uneven frame times, trips through
/// the title and the scenes it starts) recorded as it runs, then replayed from the recording in a
/// new world, both in the host the window runs: the two worlds must pass through the same states, frame for frame.
/// </summary>
public sealed class RecordReplayTests : IDisposable
{
    private const int Frames = 3000, Checkpoint = 250;

    private readonly SoakSandbox _sandbox = new("replay");

    public void Dispose() => _sandbox.Dispose();

    public static TheoryData<string> SceneNames() => SceneSoakTests.SceneNames();

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void A_recorded_session_replays_to_the_same_world(string sceneName)
    {
        int seed = SceneSoakTests.StableSeed(sceneName) ^ 0x7e7;
        var text = new StringWriter();
        SceneRegistry registry = GameScenes.CreateRegistry();
        SceneEntry entry = registry.Find(sceneName)!;
        var recorder = new InputRecorder(new RandomInputSource(seed, SoakKeys.For(entry, registry.Entries[0])), text, seed, sceneName, null);
        var frameTimes = new Random(seed);
        List<ulong> recorded = Play(registry, entry.BuildIndex, recorder, seed, frame =>
        {
            float dt = SceneSoakTests.FrameTime(frameTimes);
            recorder.BeginFrame(dt);
            return dt;
        });
        Assert.True(_sandbox.Errors.Count == 0, $"{sceneName}: error while recording: {(_sandbox.Errors.Count > 0 ? _sandbox.Errors[0] : "")}");

        InputReplay replay = InputReplay.Parse(text.ToString().Split('\n'));
        Assert.Equal(Frames, replay.Frames);
        Assert.Equal(seed, replay.Seed);
        Assert.Equal(sceneName, replay.Scene);
        List<ulong> replayed = Play(GameScenes.CreateRegistry(), registry.Find(replay.Scene)!.BuildIndex, replay, replay.Seed, replay.DeltaTime);

        int first = Enumerable.Range(0, recorded.Count).FirstOrDefault(i => recorded[i] != replayed[i], -1);
        Assert.True(first < 0, $"{sceneName}: the replay left the recorded run by frame {(first + 1) * Checkpoint}");
    }

    /// <summary>Plays the frames and returns the world's hash at every checkpoint.</summary>
    private static List<ulong> Play(SceneRegistry registry, int index, IInputSource input, int seed, Func<int, float> frameTime)
    {
        var hashes = new List<ulong>();
        GameHost host = Soak.Host(registry, input, seed, (n, _) => frameTime(n));
        using World world = host.Game;
        world.Scenes.LoadSceneNow(index);
        int framesInActive = 0, lastActive = index;
        for (int frame = 1; frame <= Frames; frame++)
        {
            Assert.True(host.RunFrame());
            SceneSoakTests.Switch(world, frame, index, ref framesInActive, ref lastActive);
            if (frame % Checkpoint == 0) hashes.Add(WorldHash.Compute(world));
        }
        return hashes;
    }
}
