using System.Diagnostics;
using System.Globalization;
using Engine;

namespace MetaballBench;

/// <summary>
/// The sculpted cave's block meshing as shots drive it: a headless world with a block-meshed model
/// of the cave's lattice, strokes that carve and fill at random spots (each remeshes the blocks it
/// reaches, then a frame shows them), warmed up, then timed over many strokes with the collector's
/// counts. One JSON line.
/// </summary>
public static class CaveBlocks
{
    public static void Run(int strokes)
    {
        using var world = new World(new WorldOptions { InputSource = new ScriptedInputSource(), MultithreadedPhysics = false });
        world.Scenes.LoadAdHoc("Cave blocks", _ => { });
        SceneObject o = SceneObject.Create("Cave");
        ChunkedModeling cave = o.AddComponent<ChunkedModeling>();
        cave.fixedBounds = new Bounds(new Vector3(0, 2.75f, 0), new Vector3(22, 7.5f, 22));
        cave.gridSize = 0.25f;
        cave.powerThreshold = 0.15f;
        cave.bReverse = true;
        cave.bSmoothNormals = true;
        cave.bSaveBrushHistory = false;
        o.AddComponent<MeshCollider>();
        cave.CreateMesh();
        Transform brush = SceneObject.Create("Brush").Transform;
        var rng = new Random(9);
        void Stroke(int k)
        {
            brush.Position = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 6, rng.NextSingle() * 20 - 10);
            cave.AddSphere(brush, 0.6f + rng.NextSingle() * 1.2f, k % 2 == 0 ? 1f : -1f, 0.3f);
            cave.WaitForRemesh();
            world.RunFrames(1);
        }
        for (int k = 0; k < 100; k++)
        {
            Stroke(k);
        }
        int[] before = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        TimeSpan paused = GC.GetTotalPauseDuration();
        var times = new double[strokes];
        for (int k = 0; k < strokes; k++)
        {
            long start = Stopwatch.GetTimestamp();
            Stroke(k);
            times[k] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long perStroke = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / strokes;
        double[] sorted = [.. times.Order()];
        string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        Console.WriteLine("{" + $"\"strokes\": {strokes}, \"blocks\": {cave.ChunkCount}, \"median_ms\": {F(sorted[strokes / 2])}, "
            + $"\"p99_ms\": {F(sorted[strokes * 99 / 100])}, \"allocated_bytes_per_stroke\": {perStroke}, "
            + $"\"gen0\": {GC.CollectionCount(0) - before[0]}, \"gen1\": {GC.CollectionCount(1) - before[1]}, "
            + $"\"gen2\": {GC.CollectionCount(2) - before[2]}, \"gc_pause_ms\": {F((GC.GetTotalPauseDuration() - paused).TotalMilliseconds)}, "
            + $"\"large_object_heap_bytes\": {GC.GetGCMemoryInfo().GenerationInfo[3].SizeAfterBytes}" + "}");
    }
}
