using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Real X gestures beyond a click: holds, drags, typing and a picture of the window, all through
/// xdotool and ImageMagick. Presses are held about 50 ms, as a hand would. Coordinates are window
/// pixels from the top-left.
/// </summary>
public static class XGestures
{
    private const int HoldMs = 50;

    public static void Tap(string window, int x, int y)
    {
        Move(window, x, y);
        Thread.Sleep(30);
        Run("mousedown", "1");
        Thread.Sleep(HoldMs);
        Run("mouseup", "1");
        Thread.Sleep(30);
    }

    /// <summary>Two clicks <paramref name="gapMs"/> apart, as a double click.</summary>
    public static void DoubleTap(string window, int x, int y, int gapMs)
    {
        Tap(window, x, y);
        Thread.Sleep(Math.Max(0, gapMs - HoldMs - 60));
        Tap(window, x, y);
    }

    /// <summary>Presses at the first point, moves through the others in small steps, releases at the last.</summary>
    public static void Drag(string window, params (int X, int Y)[] points)
    {
        Move(window, points[0].X, points[0].Y);
        Thread.Sleep(30);
        Run("mousedown", "1");
        Thread.Sleep(HoldMs);
        for (int i = 1; i < points.Length; i++)
        {
            for (int s = 1; s <= 8; s++)
            {
                float t = s / 8f;
                Move(window, (int)(points[i - 1].X + (points[i].X - points[i - 1].X) * t), (int)(points[i - 1].Y + (points[i].Y - points[i - 1].Y) * t));
                Thread.Sleep(25);
            }
        }
        Thread.Sleep(HoldMs);
        Run("mouseup", "1");
        Thread.Sleep(30);
    }

    public static void Hold(string window, int x, int y, int milliseconds)
    {
        Move(window, x, y);
        Thread.Sleep(30);
        Run("mousedown", "1");
        Thread.Sleep(milliseconds);
        Run("mouseup", "1");
        Thread.Sleep(30);
    }

    /// <summary>Each character as its own key press (letters, digits and space).</summary>
    public static void Type(string window, string text)
    {
        Run("windowfocus", window);
        foreach (char c in text)
        {
            string key = c == ' ' ? "space" : c.ToString();
            Key(key);
        }
    }

    public static void Key(string key)
    {
        Run("keydown", key);
        Thread.Sleep(HoldMs);
        Run("keyup", key);
        Thread.Sleep(40);
    }

    /// <summary>A picture of the window as it is on the X screen now, kept in screens/ beside the tests.</summary>
    public static string Screenshot(string window, string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        Exec("import", "-window", window, "-depth", "8", "PNG24:" + path);
        return path;
    }

    private static void Move(string window, int x, int y) => Run("mousemove", "--window", window, x.ToString(), y.ToString());

    private static void Run(params string[] args) => Exec("xdotool", args);

    private static void Exec(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {output}");
    }
}
