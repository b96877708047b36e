using CsCheck;

namespace MetaballTests;

/// <summary>
/// Property runs that give the same answer on every run: by default a fixed list of seeds. CsCheck's
/// own switches still work: CsCheck_Seed replays one case, CsCheck_Iter (or CsCheck_Time) runs that
/// many fresh random seeds with shrinking, for a long local run.
/// </summary>
internal static class PropertyRuns
{
    public static void Check<T>(this Gen<T> gen, Action<T> assert, int iter, int threads = -1)
    {
        string? replay = Environment.GetEnvironmentVariable("CsCheck_Seed");
        if (!string.IsNullOrEmpty(replay))
        {
            gen.Sample(assert, seed: replay, iter: 1, threads: 1);
            return;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CsCheck_Iter"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CsCheck_Time")))
        {
            gen.Sample(assert, threads: threads);
            return;
        }
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount };
        Parallel.For(0, iter, options, k =>
        {
            var pcg = new PCG(1, Seed(k));
            string seed = pcg.ToString();
            T value = gen.Generate(pcg, null, out _);
            try
            {
                assert(value);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"fixed case {k} failed; replay it with CsCheck_Seed={seed}\n{e.Message}", e);
            }
        });
    }

    private static ulong Seed(int k) => 0x9E3779B97F4A7C15UL * (ulong)(k + 1);
}
