using System.Diagnostics;
using System.Numerics;

namespace MetaballBench;

/// <summary>Helpers for reading the figures: how many cores the machine really gives, and a serial loop for profilers.</summary>
public static class Probe
{
    /// <summary>Repeats one serial lattice build of soft strokes, for a sampling profiler.</summary>
    public static void Serial(int n, int repeats)
    {
        Vector3[] pos = BenchFields.Positions(n);
        float[] power = BenchFields.Strokes(n, pos);
        for (int k = 0; k < repeats; k++)
        {
            MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(n, n, n, pos, power, false, 0.5f,
                Vector3.UnitX, Vector3.UnitY, Vector3.Zero, 1, out _);
        }
    }

    /// <summary>
    /// Spins 60 × 0.3 ms on all cores. On an idle machine this takes about 0.3 ms × 60 / cores; a
    /// much longer time means other processes hold the cores, and parallel figures are low with it.
    /// </summary>
    public static void Run()
    {
        int cores = Environment.ProcessorCount;
        var options = new ParallelOptions { MaxDegreeOfParallelism = cores };
        for (int rep = 0; rep < 5; rep++)
        {
            var sw = Stopwatch.StartNew();
            Parallel.For(0, 60, options, _ =>
            {
                var spin = Stopwatch.StartNew();
                while (spin.Elapsed.TotalMilliseconds < 0.3)
                {
                }
            });
            Console.WriteLine($"60 x 0.3 ms spins on {cores} cores: {sw.Elapsed.TotalMilliseconds:F2} ms (idle: {18.0 / cores:F2} ms)");
        }
    }
}
