/*
 * Parses the game's tab-separated UI report into entries and checks them for layout faults. Load
 * turns each line into a box with its text, and Faults then compares those boxes with the screen
 * and with each other, returning messages that a test can print.
 */
using System.Globalization;

namespace Desktop.Tests;

/// <summary>The game's UI_REPORT file: where every widget, label run and overlay drawing of the last frame went.</summary>
public sealed class UiReportFile
{
    public readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Each edge may stick out by up to slack: with slack 1, a right edge at 1281 passes on a
        /// 1280 screen and 1281.5 fails.
        /// </summary>
        public bool Inside(Box outer, float slack) =>
            X0 >= outer.X0 - slack && Y0 >= outer.Y0 - slack && X1 <= outer.X1 + slack && Y1 <= outer.Y1 + slack;

        public override string ToString() => FormattableString.Invariant($"({X0:0},{Y0:0})-({X1:0},{Y1:0})");
    }

    /// <summary>
    /// Run is set only for "text" lines. Both overlay kinds share one Kind, so an empty Text is
    /// what marks a rectangle.
    /// </summary>
    public readonly record struct Entry(string Kind, string Path, Box Box, Box? Run, string Text);

    private UiReportFile(Box screen, List<Entry> entries)
    {
        Screen = screen;
        Entries = entries;
    }

    public Box Screen { get; }
    public IReadOnlyList<Entry> Entries { get; }

    public static UiReportFile Load(string path)
    {
        Box screen = default;
        var entries = new List<Entry>();
        foreach (string line in File.ReadAllLines(path))
        {
            string[] f = line.Split('\t');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            // Lines of an unlisted kind are skipped, but a listed kind with too few fields throws.
            switch (f[0])
            {
                case "screen": screen = new Box(0, 0, F(1), F(2)); break;
                case "widget": entries.Add(new Entry("widget", f[1], new Box(F(2), F(3), F(4), F(5)), null, "")); break;
                case "text": entries.Add(new Entry("text", f[1], new Box(F(2), F(3), F(4), F(5)), new Box(F(6), F(7), F(8), F(9)), f[10])); break;
                case "overlay-rect": entries.Add(new Entry("overlay", "", new Box(F(1), F(2), F(3), F(4)), null, "")); break;
                case "overlay-text": entries.Add(new Entry("overlay", "", new Box(F(1), F(2), F(3), F(4)), null, f[5])); break;
            }
        }
        return new UiReportFile(screen, entries);
    }

    /// <summary>Every drawn thing outside the screen and every label run outside its label's box, as readable lines.</summary>
    public List<string> Faults(Func<Entry, bool>? skip = null)
    {
        var faults = new List<string>();
        foreach (Entry e in Entries)
        {
            if (skip?.Invoke(e) == true) continue;
            Box drawn = e.Run ?? e.Box;
            // The chain reports at most one fault per entry. The last test matters only for label
            // runs, because the slacks add up: on a 1280 screen, a box ending at 1281 and its run
            // at 1283 pass the first two tests but fail the third.
            if (!e.Box.Inside(Screen, 1f)) faults.Add($"{e.Kind} {e.Path} '{e.Text}' at {e.Box} leaves the screen {Screen}");
            else if (e.Run is { } run && !run.Inside(e.Box, 2f)) faults.Add($"text '{e.Text}' at {run} leaves its box {e.Box} ({e.Path})");
            else if (!drawn.Inside(Screen, 1f)) faults.Add($"{e.Kind} '{e.Text}' at {drawn} leaves the screen {Screen}");
        }
        return faults;
    }
}
