using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using CsCheck;

/// <summary>
/// Runs a property so the default test command gives the same answer every time: first every seed
/// that ever failed, then a fixed list of cases drawn from the property's name. Set PROPERTY_SEEDS=N
/// to run N cases on fresh random seeds instead (a long local run; a failure prints its seed, which
/// then joins the property's fixed seeds), or CsCheck_Seed=SEED to run that one case. CsCheck's own
/// CsCheck_Iter=N and CsCheck_Time=SECONDS also start a random run (N cases, or for that long).
/// </summary>
internal static class PropertyRun
{
    public const string RandomRunVariable = "PROPERTY_SEEDS";

    /// <param name="cases">How many fixed cases the default run draws.</param>
    /// <param name="failedSeeds">Seeds that once failed: they run first, always.</param>
    /// <param name="threads">As for CsCheck: -1 uses every core; 1 for properties that touch process-wide state.</param>
    public static void Check<T>(this Gen<T> gen, Action<T> assert, int cases, string[]? failedSeeds = null, int threads = -1,
        [CallerMemberName] string name = "")
    {
        if (Environment.GetEnvironmentVariable("CsCheck_Seed") is { Length: > 0 } replay)
        {
            gen.Sample(assert, seed: replay, iter: 1, threads: 1);
            return;
        }
        bool counted = int.TryParse(Environment.GetEnvironmentVariable(RandomRunVariable), out int random) && random > 0;
        if (counted || IsSet("CsCheck_Iter") || IsSet("CsCheck_Time"))
        {
            int ran = 0;
            // Without PROPERTY_SEEDS, iter -1 lets CsCheck read its own switches.
            gen.Sample(t =>
            {
                Interlocked.Increment(ref ran);
                assert(t);
            }, iter: counted ? random : -1, threads: threads);
            Report(name, ran);
            return;
        }
        foreach (string seed in failedSeeds ?? [])
        {
            gen.Sample(assert, seed: seed, iter: 1, threads: 1);
        }
        string[] seeds = FixedSeeds(name, cases);
        ExceptionDispatchInfo? failure = null;
        Parallel.For(0, seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount },
            (i, loop) =>
            {
                try
                {
                    gen.Sample(assert, seed: seeds[i], iter: 1, threads: 1);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
                    loop.Stop();
                }
            });
        failure?.Throw();
    }

    /// <summary>The same seeds on every run and machine: a generator seeded from the name's bytes.</summary>
    public static string[] FixedSeeds(string name, int count)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name)
        {
            h = (h ^ c) * 1099511628211UL;
        }
        var master = new PCG(1, h);
        var seeds = new string[count];
        for (int i = 0; i < count; i++)
        {
            seeds[i] = new PCG(master.Next(), master.Next64()).ToString();
        }
        return seeds;
    }

    private static bool IsSet(string variable) => Environment.GetEnvironmentVariable(variable) is { Length: > 0 };

    // A long run appends its count to PROPERTY_REPORT when set, so the totals can be quoted.
    private static void Report(string name, int ran)
    {
        if (Environment.GetEnvironmentVariable("PROPERTY_REPORT") is { Length: > 0 } path)
        {
            lock (typeof(PropertyRun))
            {
                File.AppendAllText(path, $"{name}: {ran} random cases passed{Environment.NewLine}");
            }
        }
    }
}
