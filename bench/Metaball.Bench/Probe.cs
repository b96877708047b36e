using System.Diagnostics;
namespace MetaballBench;
public static class Probe
{
    /// <summary>Repeats one serial lattice build, for a sampling profiler.</summary>
    public static void Serial(int n, int repeats)
    {
        System.Numerics.Vector3[] pos = BenchFields.Positions(n);
        float[] power = BenchFields.Strokes(n, pos);
        for (int k = 0; k < repeats; k++)
        {
            MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(n, n, n, pos, power, false, 0.5f,
                System.Numerics.Vector3.UnitX, System.Numerics.Vector3.UnitY, System.Numerics.Vector3.Zero, 1, out _);
        }
    }

    public static void Run()
    {
        var opts = new ParallelOptions { MaxDegreeOfParallelism = 15 };
        for (int rep = 0; rep < 5; rep++)
        {
            var sw = Stopwatch.StartNew();
            Parallel.For(0, 60, opts, i => { var s = Stopwatch.StartNew(); while (s.Elapsed.TotalMilliseconds < 0.3) { } });
            Console.WriteLine($"60 x 0.3 ms spins: {sw.Elapsed.TotalMilliseconds:F2} ms wall (ideal 1.2)");
        }
    }
}
