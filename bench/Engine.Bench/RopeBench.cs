using BenchmarkDotNet.Attributes;
using Engine;

namespace EngineBench;

/// <summary>
/// One step of the drone scene's cables: ropes of 20 particles pinned at one end, lying on a table
/// plane and over a box, plus the tube rebuild that draws each of them.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RopeStepBench
{
    private World _world = null!;
    private readonly List<Rope> _ropes = [];
    private readonly List<RopeTube> _tubes = [];

    [Params(2, 16)]
    public int Ropes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { MultithreadedPhysics = false });
        SceneObject.Create("Table").AddComponent<RopeCollider>();
        var box = SceneObject.Create("Box");
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        var shape = box.AddComponent<RopeCollider>();
        shape.Shape = RopeColliderShape.Box;
        for (int i = 0; i < Ropes; i++)
        {
            var rope = SceneObject.Create("Rope " + i).AddComponent<Rope>();
            rope.ParticleCount = 20;
            rope.RestLength = 3.6f;
            rope.Build(new Vector3(-1.5f, 2f, i * 0.3f), new Vector3(1.5f, 2f, i * 0.3f));
            var pin = SceneObject.Create("Pin " + i);
            pin.Transform.Position = new Vector3(-1.5f, 2f, i * 0.3f);
            pin.AddComponent<ParticleAttachment>().Bind(rope, 0);
            _tubes.Add(rope.SceneObject.AddComponent<RopeTube>());
            _ropes.Add(rope);
        }
        for (int s = 0; s < 120; s++) Step();
    }

    [Benchmark]
    public void Step()
    {
        for (int i = 0; i < _ropes.Count; i++)
        {
            _ropes[i].Simulate(1f / 60f);
            _tubes[i].Rebuild();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
