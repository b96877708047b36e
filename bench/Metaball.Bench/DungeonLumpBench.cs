using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace MetaballBench;

/// <summary>
/// One lump in the Dungeon, as the Space key adds it: <c>AddCell</c> on the game's thread (the node,
/// the stroke on the blocks' lattice, the player guard, the remesh handed to the worker), and the
/// same until the new blocks are shown with their colliders. Each lump lands on a fresh spot of
/// the wall and is taken away again between iterations, so every iteration meets the same cave.
/// One lump an iteration: run with <c>-i --strategy Monitoring --invocationCount 1 --unrollFactor 1</c>.
/// </summary>
[MemoryDiagnoser]
public class DungeonLumpBench
{
    private World _world = null!;
    private DungeonControl _dungeon = null!;
    private StaticMetaballSeed _seed = null!;
    private ChunkedModeling _blocks = null!;
    private Vector3[] _spots = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { InputSource = new ScriptedInputSource(), MultithreadedPhysics = false });
        _world.Scenes.LoadAdHoc("Dungeon", DungeonScene.Build);
        _world.RunFrames(3);
        _dungeon = _world.FindFirst<DungeonControl>()!;
        _seed = _world.FindFirst<StaticMetaballSeed>()!;
        _blocks = _seed.blocks!;
        _blocks.FinishRemesh();
        Vector3 eye = _dungeon.myCamera!.Transform.Position;
        var spots = new List<Vector3>();
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24f;
            if (Physics.Raycast(eye, new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a)), out RaycastHit hit, 30f) && hit.Distance > 3f)
            {
                spots.Add(hit.Point);
            }
        }
        _spots = [.. spots];
        Console.WriteLine($"// {_spots.Length} wall spots, {_blocks.ChunkCount} blocks, {Environment.ProcessorCount} cores");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [IterationCleanup]
    public void TakeBack()
    {
        _blocks.FinishRemesh();
        foreach (MetaballNode n in _seed.sourceRoot!.SceneObject.GetComponentsInChildren<MetaballNode>())
        {
            if (n.Name == "MetaballNode")
            {
                SceneObject.DestroyNow(n.SceneObject);
            }
        }
        _seed.CreateMesh();
        _blocks.FinishRemesh();
        _next = (_next + 1) % _spots.Length;
    }

    /// <summary>What the frame of the shot pays.</summary>
    [Benchmark]
    public void Lump() => _dungeon.AddCell(_spots[_next], 2f);

    /// <summary>The shot until its blocks are shown and collide.</summary>
    [Benchmark]
    public void LumpShown()
    {
        _dungeon.AddCell(_spots[_next], 2f);
        _blocks.FinishRemesh();
    }
}
