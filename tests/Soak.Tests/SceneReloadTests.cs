using Engine;

namespace Soak.Tests;

/// <summary>
/// A player who goes back and forth between a scene and the title must not pay memory for every
/// visit: after a warm-up, many more visits may leave only a small, bounded remainder per visit.
/// (Bounded histories, such as the silent audio device's last 1,024 sounds, stay under the figure.)
/// On a loaded machine the runtime grows on its own (more pool threads, work still finishing on
/// workers when a scene goes): each reading is the least of a few taken on the title scene after
/// forced full collections, and the figure is the growth of the block of visits that grew least,
/// which a leak of every visit raises in every block alike.
/// </summary>
public sealed class SceneReloadTests : IDisposable
{
    private const int WarmVisits = 20, MeasuredVisits = 60;
    private const long AllowedPerVisit = 32 << 10;
    private const int Blocks = 3;

    private readonly SoakSandbox _sandbox = new("reload");

    public void Dispose() => _sandbox.Dispose();

    [Theory]
    [MemberData(nameof(SceneSoakTests.SceneNames), MemberType = typeof(SceneSoakTests))]
    public void Visiting_a_scene_again_and_again_keeps_no_memory_per_visit(string sceneName)
    {
        SceneRegistry registry = GameScenes.CreateRegistry();
        int index = registry.Find(sceneName)!.BuildIndex;
        using var world = new World(new WorldOptions { InputSource = new NullInputSource(), Registry = registry, MultithreadedPhysics = false });

        Visit(world, index, WarmVisits);
        // A leak of every visit shows in each block of visits; the runtime's own growth and bounded
        // histories filling up show in some: the least block is the figure.
        long[] readings = new long[Blocks + 1];
        readings[0] = SettledMemory(world);
        for (int block = 1; block <= Blocks; block++)
        {
            Visit(world, index, MeasuredVisits / Blocks);
            readings[block] = SettledMemory(world);
        }

        long perVisit = Enumerable.Range(1, Blocks).Min(b => readings[b] - readings[b - 1]) / (MeasuredVisits / Blocks);
        Assert.True(perVisit < AllowedPerVisit,
            $"{sceneName}: {perVisit >> 10} KB kept per visit in every block of {MeasuredVisits / Blocks} visits "
            + $"({string.Join(" -> ", readings.Select(r => $"{r >> 10} KB"))})");
        Assert.True(_sandbox.Errors.Count == 0, $"{sceneName}: error logged: {(_sandbox.Errors.Count > 0 ? _sandbox.Errors[0] : "")}");
    }

    /// <summary>The managed heap on the title scene once what the last visit left on workers has finished: the least of three readings.</summary>
    private static long SettledMemory(World world)
    {
        long least = long.MaxValue;
        for (int reading = 0; reading < 3; reading++)
        {
            world.RunFrames(5);
            Thread.Sleep(50);
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            least = Math.Min(least, GC.GetTotalMemory(forceFullCollection: false));
        }
        return least;
    }

    private static void Visit(World world, int index, int times)
    {
        for (int i = 0; i < times; i++)
        {
            world.Scenes.LoadSceneNow(index);
            world.RunFrames(5);
            world.Scenes.LoadSceneNow(0);
            world.RunFrames(5);
        }
    }
}
