namespace Desktop.Tests;

/// <summary>The GUI gallery in a real window: a cross-fade between panels, and the back button.</summary>
[Collection(WindowCollection.Name)]
public sealed class GuiGalleryWindowTests
{
    // Scripted clicks in game pixels (origin bottom-left): the row panel's Menu button, then the
    // menu's Column layout button.
    private const string OpenMenu = "60 click 640 185";
    private const string OpenColumn = "120 click 640 426";

    // Also matches the cell's orange dimmed by a fade (over the dark panel colours, which are blue-grey).
    private static bool IsOrange((byte R, byte G, byte B) p) => p.R > p.G + 15 && p.R > p.B + 15;
    private static bool IsButtonBlue((byte R, byte G, byte B) p) => p.B > 180 && p.R < 100 && p.G > 90 && p.G < 140;

    private static GameProcess Run(int frames, string screenshot, params string[] script)
    {
        string file = Path.Combine(Path.GetTempPath(), $"gallery-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(file, script);
        var game = GameProcess.Start("--scene", "GuiGallery", "--input", file, "--frames", frames.ToString(), "--screenshot", screenshot);
        Assert.Equal(0, game.WaitForExit());
        File.Delete(file);
        return game;
    }

    [Fact]
    public void Opening_the_menu_cross_fades_it_over_the_row_panel()
    {
        // Fades run on the frame clock, which the host caps at 0.1 s a frame: two frames after the
        // click at most 0.2 of the 0.35 s have passed, so the row panel is still partly there.
        using var game = Run(62, "gallery-fade.png", OpenMenu);
        var png = PngImage.Load(game.KeepScreenshot("gallery-fade.png"));
        double orange = png.Fraction(220, 260, 100, 60, IsOrange);
        Assert.True(orange > 0.8, $"the row panel is gone already ({orange:P0} orange)");
        Assert.True(png.Fraction(220, 260, 100, 60, p => p.R > 225) < 0.05, "the row panel is not fading");
        Assert.Contains("Open Menu", game.LogText);
        Assert.Contains("Close DrawPanel", game.LogText);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void The_hand_is_a_finger_over_a_palm_with_its_tip_just_below_and_right_of_the_pointer()
    {
        // The pointer over the bare background left of the row panel: x 60, 120 from the top; the
        // fingertip sits 16 pixels right of it and 26 below (at 1280 x 720 a unit is a pixel).
        using var game = Run(40, "gallery-hand.png", "5 pointer 60 600");
        var png = PngImage.Load(game.KeepScreenshot("gallery-hand.png"));
        static bool IsSkin((byte R, byte G, byte B) p) => p.R > 200 && p.G > 180 && p.B > 150;
        const int Dx = 16, Dy = 26;
        double tip = png.Fraction(56 + Dx, 122 + Dy, 8, 12, IsSkin);
        double beside = png.Fraction(73 + Dx, 128 + Dy, 5, 12, IsSkin); // clear of the finger, above the palm
        double palm = png.Fraction(50 + Dx, 175 + Dy, 25, 25, IsSkin);
        string seen = $"tip {tip:P0}, beside the finger {beside:P0}, palm {palm:P0}";
        Assert.True(tip > 0.8, seen);
        Assert.True(beside < 0.05, seen);
        Assert.True(palm > 0.8, seen);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Escape_goes_back_to_the_menu_over_the_column_panel()
    {
        using (var before = Run(200, "gallery-column.png", OpenMenu, OpenColumn))
        {
            var png = PngImage.Load(before.KeepScreenshot("gallery-column.png"));
            Assert.True(png.Fraction(420, 180, 30, 100, IsOrange) > 0.9, "the column panel's top cell is missing");
        }

        using var game = Run(300, "gallery-escape.png", OpenMenu, OpenColumn, "200 key Escape tap");
        var after = PngImage.Load(game.KeepScreenshot("gallery-escape.png"));
        // The menu is back on top, covering the column panel (which back navigation leaves open).
        Assert.True(after.Fraction(420, 180, 30, 100, IsOrange) < 0.05, "the menu does not cover the column panel");
        Assert.True(after.Fraction(470, 520, 340, 50, IsButtonBlue) > 0.5, "no menu buttons after Escape");
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Escape_hides_the_controls_box_first_and_the_panels_stay()
    {
        const string HelpLine = "show or hide these controls (Escape hides)";
        (UiReportFile Ui, PngImage Shot, string Log) RunWithReport(params string[] script)
        {
            string report = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.tsv");
            string input = Path.Combine(Path.GetTempPath(), $"gallery-{Guid.NewGuid():N}.txt");
            File.WriteAllLines(input, script);
            try
            {
                using var game = GameProcess.Start(new Dictionary<string, string?> { ["UI_REPORT"] = report },
                    "--scene", "GuiGallery", "--input", input, "--frames", "300", "--screenshot", "gallery-help.png");
                Assert.Equal(0, game.WaitForExit());
                Assert.Empty(game.ErrorLines());
                return (UiReportFile.Load(report), PngImage.Load(game.KeepScreenshot("gallery-help.png")), game.LogText);
            }
            finally
            {
                File.Delete(report);
                File.Delete(input);
            }
        }

        var shown = RunWithReport(OpenMenu, OpenColumn, "200 key F1 tap");
        Assert.Contains(shown.Ui.Entries, e => e.Kind == "overlay" && e.Text == HelpLine);

        var hidden = RunWithReport(OpenMenu, OpenColumn, "200 key F1 tap", "230 key Escape tap");
        Assert.DoesNotContain(hidden.Ui.Entries, e => e.Kind == "overlay" && e.Text == HelpLine);
        // The Escape closed the box only: the column panel is still on top, not stepped back from.
        Assert.True(hidden.Shot.Fraction(420, 180, 30, 100, IsOrange) > 0.9, "Escape also stepped back from the column panel");
        Assert.Equal(shown.Log.Split('\n').Count(l => l.Contains("Open Menu", StringComparison.Ordinal)),
            hidden.Log.Split('\n').Count(l => l.Contains("Open Menu", StringComparison.Ordinal)));
    }

    [Fact]
    public void Escape_on_the_settings_popup_closes_it_and_the_menu_comes_back()
    {
        static bool IsDangerRed((byte R, byte G, byte B) p) => p.R > 150 && p.G < 90 && p.B < 90;
        const string OpenSettings = "120 click 640 174"; // the menu's last entry
        using (var before = Run(260, "gallery-settings.png", OpenMenu, OpenSettings))
        {
            var png = PngImage.Load(before.KeepScreenshot("gallery-settings.png"));
            Assert.True(png.Fraction(400, TitleLayout.RowY(6) - 15, 480, 30, IsDangerRed) > 0.8, "the settings popup is not up");
            Assert.Contains("Open Settings", before.LogText);
        }

        using var game = Run(360, "gallery-settings-escape.png", OpenMenu, OpenSettings, "260 key Escape tap");
        var after = PngImage.Load(game.KeepScreenshot("gallery-settings-escape.png"));
        Assert.True(after.Fraction(400, TitleLayout.RowY(6) - 15, 480, 30, IsDangerRed) < 0.05, "Escape left the settings popup up");
        Assert.True(after.Fraction(470, 520, 340, 50, IsButtonBlue) > 0.5, "the menu is not back after Escape");
        Assert.Contains("Close Settings", game.LogText);
        Assert.Empty(game.ErrorLines());
    }
}
