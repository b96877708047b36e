using System.Diagnostics;
namespace MetaballBench;
public static class Probe
{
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
