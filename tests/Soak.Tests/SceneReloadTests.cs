using Engine;

namespace Soak.Tests;

/// <summary>
/// A player who goes back and forth between a scene and the title must not pay memory for every
/// visit: after a warm-up, many more visits may leave only a small, bounded remainder per visit.
/// (Bounded histories, such as the silent audio device's last 1,024 sounds, stay under the figure.)
/// </summary>
public sealed class SceneReloadTests : IDisposable
{
    private const int WarmVisits = 20, MeasuredVisits = 60;
    private const long AllowedPerVisit = 32 << 10;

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
        long before = GC.GetTotalMemory(forceFullCollection: true);
        Visit(world, index, MeasuredVisits);
        long after = GC.GetTotalMemory(forceFullCollection: true);

        long perVisit = (after - before) / MeasuredVisits;
        Assert.True(perVisit < AllowedPerVisit,
            $"{sceneName}: {perVisit >> 10} KB kept per visit ({before >> 10} KB -> {after >> 10} KB over {MeasuredVisits} visits)");
        Assert.True(_sandbox.Errors.Count == 0, $"{sceneName}: error logged: {(_sandbox.Errors.Count > 0 ? _sandbox.Errors[0] : "")}");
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
