/*
 * Measures World.Step with one idle behaviour on each of Behaviours scene objects; Setup builds
 * the world and runs a few frames, and Frame then steps the same world again and again.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace EngineBench;

/// <summary>One frame of the loop with many behaviours whose frame hook does nothing.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private World _world = null!;

    [Params(10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { MultithreadedPhysics = false });
        for (int i = 0; i < Behaviours; i++)
        {
            SceneObject.Create("B" + i).AddComponent<IdleBehaviour>();
        }
        // Runs three frames here so that first-frame work on the new objects stays out of the
        // measurement.
        _world.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}

public sealed class IdleBehaviour : Behaviour
{
    protected internal override void OnFrame()
    {
    }
}
