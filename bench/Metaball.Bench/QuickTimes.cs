/*
 * Prints one line per case: first two cell cluster builds, then lattice builds at 128 and 256 per
 * side for two fields, all at one thread and at the processor count. Run prepares the inputs
 * outside the clock and hands Time a delegate, which Time calls ten times, keeping the lowest
 * figures. Cases must stay sequential, because the processor time read covers the whole process.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace MetaballBench;

/// <summary>A rough look at the meshers while tuning; the figures to quote come from the benchmarks.</summary>
public static class QuickTimes
{
    public static void Run()
    {
        var cells = new CellClusterBench();
        foreach (int threads in new[] { 1, Environment.ProcessorCount })
        {
            cells.Threads = threads;
            cells.Setup();
            Time("CreateMesh 40 coloured", threads, () => cells.CreateMeshColoured40());
            Time("CreateMeshWithSkeleton 60", threads, () => cells.CreateMeshWithSkeletonChain60());
            cells.Cleanup();
        }
        foreach (int n in new[] { 128, 256 })
        {
            Vector3[] pos = BenchFields.Positions(n);
            foreach (string field in new[] { "strokes", "balls" })
            {
                float[] power = field == "strokes" ? BenchFields.Strokes(n, pos) : BenchFields.Balls(n, pos);
                float t = field == "strokes" ? 0.5f : 0.15f;
                foreach (int threads in new[] { 1, Environment.ProcessorCount })
                {
                    Time($"{n}^3 {field,-8}", threads, () =>
                    {
                        MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(n, n, n, pos, power, false, t, Vector3.UnitX, Vector3.UnitY, Vector3.Zero, threads, out Mesh m);
                        return m;
                    });
                }
            }
        }
    }

    private static void Time(string what, int threads, Func<Mesh> build)
    {
        // The two minimums are kept apart, so they may come from different runs. Slow first calls,
        // still being compiled, drop out without a separate warm-up.
        double best = double.MaxValue, bestCpu = double.MaxValue;
        Mesh m = null!;
        var process = Process.GetCurrentProcess();
        for (int k = 0; k < 10; k++)
        {
            // Process caches its figures; without Refresh the second read could repeat the first
            // and give 0.
            process.Refresh();
            TimeSpan cpu = process.TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            m = build();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            process.Refresh();
            bestCpu = Math.Min(bestCpu, (process.TotalProcessorTime - cpu).TotalMilliseconds);
        }
        Console.WriteLine($"{what} threads {threads,2}: {best,8:F2} ms (cpu {bestCpu,8:F2} ms)  vertices {m.VertexCount} triangles {m.Triangles.Length / 3}");
    }
}
