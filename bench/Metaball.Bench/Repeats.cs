/*
 * Times one lattice size, field and thread count in a single process. Run builds the input once,
 * makes 40 unmeasured builds, then measures reps builds on the same arrays and prints one line.
 * Any field name but "strokes" selects balls.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace MetaballBench;

/// <summary>Median and best of repeated lattice builds, for quick before/after comparisons while tuning.</summary>
public static class Repeats
{
    public static void Run(int n, int threads, string field, int reps)
    {
        Vector3[] pos = BenchFields.Positions(n);
        float[] power = field == "strokes" ? BenchFields.Strokes(n, pos) : BenchFields.Balls(n, pos);
        float t = field == "strokes" ? 0.5f : 0.15f;
        // Enough warm-up calls for the tiered compiler to settle.
        for (int k = 0; k < 40; k++)
        {
            MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(n, n, n, pos, power, false, t, Vector3.UnitX, Vector3.UnitY, Vector3.Zero, threads, out _);
            Thread.Sleep(5);
        }
        var times = new List<double>();
        // Read after the warm-up, so its collections are left out; the gen0 figure includes the
        // gen2 ones.
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        for (int k = 0; k < reps; k++)
        {
            var sw = Stopwatch.StartNew();
            MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(n, n, n, pos, power, false, t, Vector3.UnitX, Vector3.UnitY, Vector3.Zero, threads, out _);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // After sorting, index 0 is the best; 60 runs take index 30, the upper middle value, as
        // median.
        times.Sort();
        Console.WriteLine($"{n}^3 {field} threads {threads}: median {times[reps / 2]:F2} ms, best {times[0]:F2} ms; collections gen0 {GC.CollectionCount(0) - gen0}, gen2 {GC.CollectionCount(2) - gen2} in {reps} builds");
    }
}
