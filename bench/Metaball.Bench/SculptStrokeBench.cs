using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace MetaballBench;

/// <summary>
/// One shot in the sculpting dungeon at its authored lattice: the stroke, the remesh of the whole
/// lattice, and the mesh collider rebuilt (a ray cast makes physics pick up the new mesh).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SculptStrokeBench
{
    private World _world = null!;
    private IncrementalModeling _cave = null!;
    private DungeonControl2 _dungeon = null!;
    private Weapon _gun = null!;
    private Vector3 _from, _to;

    [Params("sphere", "tunnel")]
    public string Gun { get; set; } = "sphere";

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { InputSource = new ScriptedInputSource() });
        _world.Scenes.LoadAdHoc("SculptingDungeon", SculptingDungeonScene.Build);
        _world.RunFrames(2);
        _cave = _world.FindFirst<IncrementalModeling>()!;
        _cave.bSaveBrushHistory = false;
        _dungeon = _world.FindFirst<DungeonControl2>()!;
        FPControl2 fp = _world.FindFirst<FPControl2>()!;
        _gun = fp.weapons[Gun == "sphere" ? 0 : 1];
        _from = fp.myCamera!.Transform.Position;
        if (!Physics.Raycast(_from, Vector3.UnitZ, out RaycastHit hit))
        {
            throw new InvalidOperationException("the bench shot hits no wall");
        }
        _to = hit.Point;
        // Place the gun's body as its shot does; the benchmark then times the part after that.
        Transform body = _gun.weaponBody!.Transform;
        if (Gun == "sphere")
        {
            body.Position = _to;
        }
        else
        {
            body.Position = _from;
            body.LookAt(_to, Vector3.UnitY);
        }
        Console.WriteLine($"// lattice {_cave._countX} x {_cave._countY} x {_cave._countZ} = {_cave._powerMap.Length} samples, "
            + $"{_cave.Mesh!.Triangles.Length / 3} triangles, {Environment.ProcessorCount} cores");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public bool StrokeRemeshCollider()
    {
        _dungeon.Attack(_gun.brush!);
        return Physics.Raycast(_from, Vector3.UnitZ, out _);
    }

    /// <summary>The remesh alone, for the breakdown.</summary>
    [Benchmark]
    public Mesh RemeshOnly() => MetaballBuilder.Instance.CreateImplicitSurfaceMesh(_cave._countX, _cave._countY, _cave._countZ,
        _cave._positionMap, _cave._powerMap, false, _cave.powerThreshold, Vector3.UnitX, Vector3.UnitY, Vector3.Zero);

    /// <summary>The collider rebuild alone, for the breakdown.</summary>
    [Benchmark]
    public bool ColliderOnly()
    {
        _cave.meshCollider!.Mesh = _cave.Mesh;
        return Physics.Raycast(_from, Vector3.UnitZ, out _);
    }
}
