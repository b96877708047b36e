using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Real X input through xdotool. Presses are held for 100 ms: an instant press and release is
/// lost between two polls of the game loop, and a loaded machine stretches frames. Coordinates are window pixels from the top-left.
/// </summary>
public static class XInput
{
    private const int HoldMs = 100;

    public static string FindWindow(string title, int timeoutSeconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < timeoutSeconds)
        {
            (int code, string output) = Run("search", "--name", title);
            string id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            if (code == 0 && id.Length > 0) return id.Trim();
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window titled '{title}'");
    }

    public static void Click(string window, int x, int y, int holdMs = HoldMs)
    {
        Check(Run("mousemove", "--window", window, x.ToString(), y.ToString()));
        Thread.Sleep(50);
        Check(Run("mousedown", "1"));
        Thread.Sleep(holdMs);
        Check(Run("mouseup", "1"));
    }

    public static void Key(string window, string key)
    {
        Check(Run("windowfocus", window));
        Check(Run("keydown", key));
        Thread.Sleep(HoldMs);
        Check(Run("keyup", key));
        Thread.Sleep(HoldMs);
    }

    private static void Check((int Code, string Output) r)
    {
        if (r.Code != 0) throw new InvalidOperationException("xdotool failed: " + r.Output);
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
