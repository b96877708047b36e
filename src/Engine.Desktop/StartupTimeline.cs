using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// When the steps of the start finished, in seconds after the process started, for the frame
/// report: where the time before the first frame went. Marking is cheap (a clock read) and may
/// come from any thread; the process's start time is read once, for the report.
/// </summary>
internal static class StartupTimeline
{
    private static readonly List<(string Step, long Timestamp)> Marks = [];

    public static void Mark(string step)
    {
        long now = Stopwatch.GetTimestamp();
        lock (Marks) Marks.Add((step, now));
    }

    /// <summary>Seconds after the process started at which <paramref name="step"/> was marked last, or none.</summary>
    public static double? SecondsAt(string step)
    {
        lock (Marks)
        {
            for (int i = Marks.Count - 1; i >= 0; i--)
            {
                if (Marks[i].Step == step) return SinceProcessStart(Marks[i].Timestamp);
            }
        }
        return null;
    }

    /// <summary>"window open 0.151 s, first scene built 0.120 s, ..." in the order the steps finished.</summary>
    public static string Report()
    {
        lock (Marks)
        {
            return string.Join(", ", Marks.OrderBy(m => m.Timestamp).Select(m => FormattableString.Invariant($"{m.Step} {SinceProcessStart(m.Timestamp):0.000} s")));
        }
    }

    private static double SinceProcessStart(long timestamp)
    {
        using var self = Process.GetCurrentProcess();
        double nowSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
        return nowSeconds - Stopwatch.GetElapsedTime(timestamp).TotalSeconds;
    }
}
