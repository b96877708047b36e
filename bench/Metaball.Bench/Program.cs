/*
 * Picks one benchmark mode from the first argument and runs it in this process. Each mode has its
 * own branch, which checks the argument count, parses the values, calls its runner and returns.
 * Anything that matches no branch goes to BenchmarkDotNet with its arguments unchanged.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace MetaballBench;

public static class BenchProgram
{
    public static void Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "--dump")
        {
            SideBySide.Dump(args[1]);
            return;
        }
        // Six arguments are the minimum: "--time f.f32 128 0.5 8" has five, so it falls through to
        // BenchmarkDotNet instead of failing here.
        if (args.Length > 5 && args[0] == "--time")
        {
            // --time FILE N THRESHOLD THREADS RUNS [keep]
            SideBySide.Time(args[1], Int(args[2]), float.Parse(args[3], CultureInfo.InvariantCulture), Int(args[4]), Int(args[5]),
                args.Length > 6 && args[6] == "keep");
            return;
        }
        // Cold times calls without a warm-up, so nothing may build a mesh before it in this
        // process. CALLS must be at least 2, because the report compares call 2 with the last.
        if (args.Length > 5 && args[0] == "--cold")
        {
            // --cold FILE N THRESHOLD THREADS CALLS [keep]
            SideBySide.Cold(args[1], Int(args[2]), float.Parse(args[3], CultureInfo.InvariantCulture), Int(args[4]), Int(args[5]),
                args.Length > 6 && args[6] == "keep");
            return;
        }
        if (args.Length > 0 && args[0] == "--cave-blocks")
        {
            // --cave-blocks [STROKES]
            CaveBlocks.Run(args.Length > 1 ? Int(args[1]) : 1000);
            return;
        }
        if (args.Length > 0 && args[0] == "--holes")
        {
            HoleSurvey.Run();
            return;
        }
        // Takes the lattice side, then an optional repeat count, 40 if absent.
        if (args.Length > 1 && args[0] == "--serial")
        {
            Probe.Serial(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 40);
            return;
        }
        if (args.Length > 3 && args[0] == "--repeat")
        {
            // --repeat size threads strokes|balls
            Repeats.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args[3], 60);
            return;
        }
        if (args.Length > 0 && args[0] == "--probe")
        {
            Probe.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "--blocks")
        {
            // --blocks [PAUSE_MS]: small lattices one at a time, threads parked between builds
            SmallBlocks.Run(args.Length > 1 ? Int(args[1]) : 2);
            return;
        }
        if (args.Length > 0 && args[0] == "--quick")
        {
            QuickTimes.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }

    /// <summary>
    /// Invariant culture keeps parsing independent of the machine's locale; text that is not an
    /// integer throws.
    /// </summary>
    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
