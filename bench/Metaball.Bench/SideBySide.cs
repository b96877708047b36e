using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace MetaballBench;

/// <summary>
/// The benchmark fields as raw float32 files (x fastest, little-endian) for timing another extractor
/// on the same samples, and the timing of this mesher on such a file with unit spacing.
/// </summary>
public static class SideBySide
{
    public static string FileName(string dir, int n, string field) => Path.Combine(dir, $"{field}-{n}.f32");

    /// <summary>Writes every benchmark field at 128³ and 256³ into <paramref name="dir"/>.</summary>
    public static void Dump(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (int n in new[] { 128, 256 })
        {
            Vector3[] pos = BenchFields.Positions(n);
            foreach ((string field, float threshold) in BenchFields.All)
            {
                float[] power = BenchFields.Make(field, n, pos);
                string file = FileName(dir, n, field);
                File.WriteAllBytes(file, MemoryMarshal.AsBytes(power.AsSpan()).ToArray());
                Console.WriteLine($"{file} {n} {n} {n} {threshold.ToString(CultureInfo.InvariantCulture)}");
            }
        }
    }

    private static (Vector3[] Pos, float[] Power) Load(string file, int n)
    {
        float[] source = MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(file)).ToArray();
        if (source.Length != n * n * n)
        {
            throw new InvalidDataException($"{file}: {source.Length} samples, expected {n * n * n}");
        }
        var pos = new Vector3[source.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            pos[i] = new Vector3(i % n, i / n % n, i / (n * n));
        }
        // The mesher adjusts samples near the threshold in place; a second call finds nothing to move.
        return (pos, source);
    }

    /// <summary>
    /// Times the first <paramref name="calls"/> calls of a fresh process, with no warm-up at all, and
    /// prints one JSON line: every call's time and call 2 against call <paramref name="calls"/>.
    /// With <paramref name="keep"/> the calls mesh into buffers kept between them.
    /// </summary>
    public static void Cold(string file, int n, float threshold, int threads, int calls, bool keep = false)
    {
        (Vector3[] pos, float[] power) = Load(file, n);
        IsoSurfaceBuffers? into = keep ? new IsoSurfaceBuffers() : null;
        var times = new double[calls];
        (int Vertices, int Triangles) mesh = default;
        for (int k = 0; k < calls; k++)
        {
            long start = Stopwatch.GetTimestamp();
            mesh = Build(n, pos, power, threshold, threads, into);
            times[k] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        double[] last = [.. times[^Math.Min(5, calls)..].Order()];
        Console.WriteLine("{" + $"\"mesher\": \"this\", \"mode\": \"cold\", \"file\": \"{file}\", \"threads\": {threads}, "
            + $"\"call1_ms\": {F(times[0])}, \"call2_ms\": {F(times[1])}, \"last_ms\": {F(times[^1])}, "
            + $"\"last5_median_ms\": {F(last[last.Length / 2])}, \"ratio_2_to_last\": {F(times[1] / times[^1])}, "
            + $"\"times_ms\": [{string.Join(", ", times.Select(F))}], \"verts\": {mesh.Vertices}" + "}");
    }

    /// <summary>
    /// Times <paramref name="runs"/> calls of the mesher on a dumped field after a warm-up and
    /// prints one JSON line in the peer's shape. The mesh is not cut at the vertex limit, as the
    /// peer's is not. With <paramref name="keep"/> the calls mesh into buffers kept between them.
    /// </summary>
    public static void Time(string file, int n, float threshold, int threads, int runs, bool keep = false)
    {
        (Vector3[] pos, float[] power) = Load(file, n);
        IsoSurfaceBuffers? into = keep ? new IsoSurfaceBuffers() : null;
        (int Vertices, int Triangles) mesh = default;
        // Long enough for the tiered compiler to settle on its final code: it compiles in the
        // background once calls pause, which on one busy core takes a while.
        var warm = Stopwatch.StartNew();
        for (int k = 0; k < 60 || warm.ElapsedMilliseconds < 4000; k++)
        {
            mesh = Build(n, pos, power, threshold, threads, into);
            if (k % 5 == 4)
            {
                Thread.Sleep(100);
            }
        }
        var times = new double[runs];
        long allocated = 0;
        int gen2 = GC.CollectionCount(2);
        TimeSpan paused = GC.GetTotalPauseDuration();
        // Processor time of the whole process: apart from cache sharing, it does not grow when other processes take the cores.
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long faults = MinorFaults();
        for (int k = 0; k < runs; k++)
        {
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var sw = Stopwatch.StartNew();
            mesh = Build(n, pos, power, threshold, threads, into);
            times[k] = sw.Elapsed.TotalMilliseconds;
            allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        }
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / runs;
        double faultsPerCall = (MinorFaults() - faults) / (double)runs;
        gen2 = GC.CollectionCount(2) - gen2;
        double pausedMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        double[] sorted = [.. times.Order()];
        string list = string.Join(", ", times.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)));
        Console.WriteLine("{" + $"\"mesher\": \"this\", \"file\": \"{file}\", \"threads\": {threads}, "
            + $"\"median_ms\": {sorted[runs / 2].ToString("F3", CultureInfo.InvariantCulture)}, "
            + $"\"min_ms\": {sorted[0].ToString("F3", CultureInfo.InvariantCulture)}, \"times_ms\": [{list}], "
            + $"\"verts\": {mesh.Vertices}, \"tris\": {mesh.Triangles}, \"allocated_bytes\": {allocated}, "
            + $"\"gen2_collections\": {gen2}, \"gc_pause_ms\": {pausedMs.ToString("F3", CultureInfo.InvariantCulture)}, "
            + $"\"cpu_ms_per_call\": {cpuMs.ToString("F3", CultureInfo.InvariantCulture)}, "
            + $"\"minor_faults_per_call\": {faultsPerCall.ToString("F1", CultureInfo.InvariantCulture)}" + "}");
    }

    /// <summary>
    /// Pages the process has faulted in so far (Linux; -1 elsewhere): a fresh result array's pages
    /// fault in as they are first written, at microseconds each on a virtual machine.
    /// </summary>
    private static long MinorFaults()
    {
        try
        {
            // Field 10 of /proc/self/stat; the name in field 2 may hold spaces but ends at the last ')'.
            string stat = File.ReadAllText("/proc/self/stat");
            return long.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[7], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return -1;
        }
    }

    /// <summary>One call; its vertex and triangle counts.</summary>
    private static (int Vertices, int Triangles) Build(int n, Vector3[] pos, float[] power, float threshold, int threads,
        IsoSurfaceBuffers? into = null)
    {
        if (into != null)
        {
            string? cut = MetaballBuilder.Instance.TryCreateImplicitSurfaceInto(n, n, n, pos, power, false, threshold,
                Vector3.UnitX, Vector3.UnitY, Vector3.Zero, into, threads, int.MaxValue);
            // The counts are what the JSON line reports.
            return cut == null ? (into.VertexCount, into.TriangleIndexCount / 3) : throw new InvalidOperationException(cut);
        }
        string? error = MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(n, n, n, pos, power, false, threshold,
            Vector3.UnitX, Vector3.UnitY, Vector3.Zero, threads, out Mesh mesh, int.MaxValue);
        return error == null ? (mesh.VertexCount, mesh.Triangles.Length / 3) : throw new InvalidOperationException(error);
    }
}
