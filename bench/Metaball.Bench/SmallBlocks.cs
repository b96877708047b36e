using System.Diagnostics;
using System.Globalization;

namespace MetaballBench;

/// <summary>
/// Small lattices such as the blocks a sculpt stroke remeshes, built one at a time with a pause
/// between builds (the extractor's threads park meanwhile, as between a game's frames), with
/// MaxDegreeOfParallelism at several thread counts.
/// </summary>
public static class SmallBlocks
{
    public static void Run(int pauseMs)
    {
        foreach (int n in new[] { 24, 32, 40, 64 })
        {
            Vector3[] pos = BenchFields.Positions(n);
            float[] power = BenchFields.Strokes(n, pos, strokeCount: 6);
            var line = new List<string>();
            foreach (int threads in new[] { 1, 2, 4, 8, Environment.ProcessorCount })
            {
                MetaballBuilder.MaxDegreeOfParallelism = threads;
                double[] times = Time(n, pos, power, pauseMs, out int vertices);
                line.Add($"{threads,2} threads {times[times.Length / 2].ToString("F3", CultureInfo.InvariantCulture)} ms");
                if (threads == 1)
                {
                    line.Insert(0, $"{n}³ ({vertices} vertices):");
                }
            }
            Console.WriteLine(string.Join("  ", line));
            MetaballBuilder.MaxDegreeOfParallelism = Environment.ProcessorCount;
        }
    }

    private static double[] Time(int n, Vector3[] pos, float[] power, int pauseMs, out int vertices)
    {
        Engine.Mesh mesh = null!;
        for (int k = 0; k < 300; k++)
        {
            mesh = Build(n, pos, power);
        }
        var times = new double[200];
        for (int k = 0; k < times.Length; k++)
        {
            Thread.Sleep(pauseMs);
            long start = Stopwatch.GetTimestamp();
            mesh = Build(n, pos, power);
            times[k] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        vertices = mesh.VertexCount;
        Array.Sort(times);
        return times;
    }

    /// <summary>The public call, as the game makes it: its thread count follows MaxDegreeOfParallelism and the lattice size.</summary>
    private static Engine.Mesh Build(int n, Vector3[] pos, float[] power)
    {
        string? error = MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(n, n, n, pos, power, false, 0.5f,
            Vector3.UnitX, Vector3.UnitY, Vector3.Zero, out Engine.Mesh mesh);
        return error == null ? mesh : throw new InvalidOperationException(error);
    }
}
