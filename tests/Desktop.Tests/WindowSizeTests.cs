namespace Desktop.Tests;

/// <summary>
/// The interface at window sizes of several shapes: every widget inside the window and every label's
/// text inside its box, from the game's own report of what it drew. Screenshots are kept in screens/.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSizeTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string view in (string[])["Title", "TitleSettings", "GuiGallery", "GallerySettings", "Witness", "WitnessTools", "Drone", "Showcase", "CameraRig", "SculptingDungeon"])
        {
            foreach ((int w, int h) in new[] { (800, 600), (1280, 480), (1920, 1080), (2560, 1440) }) data.Add(view, w, h);
        }
        return data;
    }

    /// <summary>A point given in reference units from the top-left (1280 x 720 layout) as game pixels (bottom-left origin).</summary>
    private static string At(int w, int h, float ux, float uy, bool fromRight = false)
    {
        float s = Math.Min(w / 1280f, h / 720f);
        float x = fromRight ? w - ux * s : ux * s;
        return FormattableString.Invariant($"{x:0} {h - uy * s:0}");
    }

    private static (string Scene, int Frames, string[] Script) Plan(string view, int w, int h)
    {
        float s = Math.Min(w / 1280f, h / 720f), uw = w / s, uh = h / s;
        return view switch
        {
            "Title" => ("Title", 30, []),
            // The Settings button sits 114 units left of the right edge, 52 below the top.
            "TitleSettings" => ("Title", 120, [$"20 click {At(w, h, 114, 52, fromRight: true)}"]),
            "GuiGallery" => ("GuiGallery", 60, []),
            // The row panel's Menu button, then the menu's Settings entry.
            "GallerySettings" => ("GuiGallery", 200, [$"30 click {At(w, h, uw / 2, uh / 2 + 175)}", $"90 click {At(w, h, uw / 2, uh / 2 + 186)}"]),
            // START on the statement panel (anchored at the left middle) brings up the drawing tools.
            "WitnessTools" => ("Witness", 120, [$"20 click {At(w, h, 220, uh / 2 + 245)}"]),
            _ => (view, 120, []),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_widget_and_text_stays_inside_the_window_and_its_box(string view, int width, int height) =>
        CheckLayout(view, width, height, 1f);

    /// <summary>The player's largest text size on the smallest window: still nothing cut off.</summary>
    [Theory]
    [InlineData("Title")]
    [InlineData("TitleSettings")]
    [InlineData("Witness")]
    [InlineData("WitnessTools")]
    [InlineData("GallerySettings")]
    [InlineData("Drone")]
    [InlineData("SculptingDungeon")]
    public void At_150_percent_text_size_on_800_x_600_every_text_stays_inside_its_box(string view) =>
        CheckLayout(view, 800, 600, 1.5f);

    private static void CheckLayout(string view, int width, int height, float textSize)
    {
        (string scene, int frames, string[] script) = Plan(view, width, height);
        string shot = textSize == 1f ? $"size-{view}-{width}x{height}.png" : FormattableString.Invariant($"size-{view}-{width}x{height}-text{textSize * 100:0}.png");
        string report = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.tsv");
        string input = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(input, script);
        try
        {
            string data = Directory.CreateTempSubdirectory("game-test-").FullName;
            if (textSize != 1f)
            {
                File.WriteAllText(Path.Combine(data, "preferences.json"), FormattableString.Invariant($"{{ \"settings.textSize\": {{ \"float\": {textSize} }} }}"));
            }
            using var game = GameProcess.StartIn(data, new Dictionary<string, string?> { ["UI_REPORT"] = report },
                "--scene", scene, "--width", width.ToString(), "--height", height.ToString(), "--input", input,
                "--frames", frames.ToString(), "--screenshot", shot);
            Assert.Equal(0, game.WaitForExit(120));
            string kept = game.KeepScreenshot(shot);
            Assert.Empty(game.ErrorLines());
            UiReportFile ui = UiReportFile.Load(report);
            Assert.Equal(new UiReportFile.Box(0, 0, width, height), ui.Screen);
            if (view.EndsWith("Settings", StringComparison.Ordinal))
            {
                Assert.Contains(ui.Entries, e => e.Text == "Clear all game data");
            }
            // The tutorial hand follows the pointer wherever it is.
            List<string> faults = ui.Faults(e => e.Path.Contains("/Hand", StringComparison.Ordinal));
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            if (view == "WitnessTools") Assert.Contains(ui.Entries, e => e.Text == "DONE");
            // The sculpt hints sit on a dim band of their own, so they read over pale rock too.
            foreach (UiReportFile.Entry hint in ui.Entries.Where(e => e.Kind == "overlay" && e.Text.StartsWith("F5: save", StringComparison.Ordinal)))
            {
                Assert.Contains(ui.Entries, e => e.Kind == "overlay" && e.Text.Length == 0 && hint.Box.Inside(e.Box, 0.5f));
            }
            // The "F1 controls" line under the back button is never covered by a scene's widget
            // (backdrops and dims behind everything aside).
            foreach (UiReportFile.Entry f1 in ui.Entries.Where(e => e.Kind == "overlay" && e.Text == "F1 controls"))
            {
                UiReportFile.Entry[] over = [.. ui.Entries.Where(e => e.Kind == "widget" && !e.Path.Contains("/Hand", StringComparison.Ordinal)
                    && !ui.Screen.Inside(e.Box, 1f) && Overlap(e.Box, f1.Box))];
                Assert.True(over.Length == 0, $"'F1 controls' at {f1.Box} under " + string.Join(", ", over.Select(e => $"{e.Path} {e.Box}")));
            }
            if (view == "Drone") HintTextStaysInItsBox(PngImage.Load(kept), ui);
            // Lines of screen text keep their spacing as they scale: none runs into another (their
            // boxes hold a line's spacing too, so a sliver of overlap is still clear of the letters).
            UiReportFile.Entry[] lines = [.. ui.Entries.Where(e => e.Kind == "overlay" && e.Text.Length > 0)];
            string[] crossing = [.. lines.SelectMany((a, i) => lines.Skip(i + 1).Where(b => LinesCross(a.Box, b.Box)).Select(b => $"'{a.Text}' {a.Box} and '{b.Text}' {b.Box}"))];
            Assert.True(crossing.Length == 0, "text lines run into each other: " + string.Join(", ", crossing));
            // Nothing is drawn too small to read: at least 9.5 px letters (lines 1.2 times that).
            string[] tiny = [.. ui.Entries.Where(e => e.Text.Length > 0 && !e.Path.Contains("/Hand", StringComparison.Ordinal))
                .Where(e => ((e.Run ?? e.Box).Y1 - (e.Run ?? e.Box).Y0) < 1.2f * 9.5f - 0.05f)
                .Select(e => $"'{e.Text}' {((e.Run ?? e.Box).Y1 - (e.Run ?? e.Box).Y0) / 1.2f:0.0} px")];
            Assert.True(tiny.Length == 0, "too small to read: " + string.Join(", ", tiny));
        }
        finally
        {
            File.Delete(report);
            File.Delete(input);
        }
    }

    private static bool LinesCross(UiReportFile.Box a, UiReportFile.Box b) =>
        a.X0 < b.X1 - 1 && b.X0 < a.X1 - 1
        && MathF.Min(a.Y1, b.Y1) - MathF.Max(a.Y0, b.Y0) > 0.15f * MathF.Min(a.Y1 - a.Y0, b.Y1 - b.Y0);

    private static bool Overlap(UiReportFile.Box a, UiReportFile.Box b) =>
        a.X0 < b.X1 - 1 && b.X0 < a.X1 - 1 && a.Y0 < b.Y1 - 1 && b.Y0 < a.Y1 - 1;

    /// <summary>
    /// The hint's light text, as drawn, ends where the report says (a measure that left out the font's
    /// letter spacing let a full line run over the bar's padding).
    /// </summary>
    private static void HintTextStaysInItsBox(PngImage png, UiReportFile ui)
    {
        UiReportFile.Entry hint = ui.Entries.First(e => e.Kind == "text" && e.Path.EndsWith("/Bar/Hint", StringComparison.Ordinal));
        UiReportFile.Entry bar = ui.Entries.First(e => e.Kind == "widget" && e.Path.EndsWith("/Bar", StringComparison.Ordinal));
        int x0 = (int)MathF.Ceiling(hint.Box.X1) + 2, x1 = (int)bar.Box.X1 - 1;
        int y0 = (int)hint.Box.Y0, y1 = (int)hint.Box.Y1;
        Assert.True(x1 > x0, $"no padding right of the hint: box {hint.Box}, bar {bar.Box}");
        double light = png.Fraction(x0, y0, x1 - x0, y1 - y0, c => c.R > 170 && c.G > 170 && c.B > 170);
        Assert.True(light == 0, $"hint text drawn past its box {hint.Box} into the bar's padding ({light:P1} of x {x0}-{x1})");
    }
}
