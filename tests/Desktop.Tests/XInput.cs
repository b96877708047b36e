using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Real X input through xdotool. <see cref="Click"/> and <see cref="Key"/> hold the press for
/// 100 ms, as a person does; <see cref="Tap"/> and <see cref="TapKeys"/> press and release at once,
/// as a touchpad tap or a fast typist does. Coordinates are window pixels from the top-left.
/// </summary>
public static class XInput
{
    private const int HoldMs = 100;

    /// <summary>The window of the game process <paramref name="game"/>, not of another one open on the same screen.</summary>
    public static string FindWindow(string title, GameProcess game, int timeoutSeconds = 30) =>
        FindWindow(title, timeoutSeconds, "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string FindWindow(string title, int timeoutSeconds = 30, params string[] filter)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < timeoutSeconds)
        {
            // --all: xdotool's conditions otherwise match when any one does, so another game's window of the same title would do.
            (int code, string output) = Run(["search", .. filter.Length > 0 ? ["--all"] : Array.Empty<string>(), .. filter, "--name", title]);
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

    /// <summary>Moves the pointer to a point of the window (no button).</summary>
    public static void Move(string window, int x, int y) => Check(Run("mousemove", "--window", window, x.ToString(), y.ToString()));

    /// <summary>Moves there and clicks with no hold: press and release reach the window together.</summary>
    public static void Tap(string window, int x, int y)
    {
        Check(Run("mousemove", "--window", window, x.ToString(), y.ToString()));
        Thread.Sleep(50);
        Check(Run("click", "1"));
    }

    /// <summary>
    /// Each key pressed and released at once, 12 ms after the one before (a fast typist; the window
    /// library drops a second press of one key within the same millisecond as an input-method echo).
    /// </summary>
    public static void TapKeys(string window, params string[] keys)
    {
        Check(Run("windowfocus", window));
        Check(Run(["key", "--delay", "12", .. keys]));
    }

    /// <summary>The wheel turned by <paramref name="clicks"/> notches at a point (positive: toward the player, down the page).</summary>
    public static void Wheel(string window, int x, int y, int clicks)
    {
        Check(Run("mousemove", "--window", window, x.ToString(), y.ToString()));
        Thread.Sleep(50);
        Check(Run("click", "--repeat", Math.Abs(clicks).ToString(), "--delay", "0", clicks > 0 ? "5" : "4"));
    }

    /// <summary>The pointer to a point of the window, no button pressed (a hover).</summary>
    public static void MoveTo(string window, int x, int y) => Check(Run("mousemove", "--window", window, x.ToString(), y.ToString()));

    /// <summary>Gives the keyboard focus to a window (the screen's root window takes it from every program).</summary>
    public static void Focus(string window) => Check(Run("windowfocus", window));

    /// <summary>The screen's root window.</summary>
    public static string RootWindow()
    {
        (int code, string output) = Run("search", "--maxdepth", "0", "--name", "");
        string id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
        return code == 0 && id.Length > 0 ? id : throw new InvalidOperationException("no root window found: " + output);
    }

    /// <summary>Types text into the focused window, a character every <paramref name="delayMs"/> milliseconds.</summary>
    public static void Type(string window, string text, int delayMs = 60)
    {
        Check(Run("windowfocus", window));
        Check(Run("type", "--delay", delayMs.ToString(), text));
    }

    /// <summary>Taps a key <paramref name="times"/> times, <paramref name="delayMs"/> apart (faster than a slow frame).</summary>
    public static void Repeat(string window, string key, int times, int delayMs)
    {
        Check(Run("windowfocus", window));
        Check(Run(["key", "--delay", delayMs.ToString(), .. Enumerable.Repeat(key, times)]));
    }

    /// <summary>Resizes the window as a window manager would (no manager needed on the virtual screen).</summary>
    public static void Resize(string window, int width, int height) => Check(Run("windowsize", window, width.ToString(), height.ToString()));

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
