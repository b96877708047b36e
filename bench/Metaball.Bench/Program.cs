using BenchmarkDotNet.Running;

namespace MetaballBench;

public static class BenchProgram
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--holes")
        {
            HoleSurvey.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "--quick")
        {
            QuickTimes.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
