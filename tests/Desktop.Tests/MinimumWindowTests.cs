namespace Desktop.Tests;

/// <summary>
/// Narrower than 800 (or lower than 450) the title's descriptions shrink to a few pixels and their
/// glyphs break up: the window never gets smaller than that, whether asked for on the command line
/// or resized (with real X requests, no window manager to keep to the size hint). 640 x 480 becomes
/// 800 x 480.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MinimumWindowTests
{
    [Fact]
    public void The_window_stays_at_least_800_wide_and_450_high_when_opened_or_resized_smaller()
    {
        using (var asked = GameProcess.Start("--width", "640", "--height", "480", "--frames", "5"))
        {
            Assert.Equal(0, asked.WaitForExit());
            Assert.Contains("Window ready: 800x480", asked.LogText);
        }

        string report = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.tsv");
        using var game = GameProcess.Start(new Dictionary<string, string?> { ["UI_REPORT"] = report }, "--frames", "240", "--screenshot", "min-window.png");
        game.WaitForLog("Window ready");
        string window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(500);
        XInput.Resize(window, 640, 480);
        Assert.Equal(0, game.WaitForExit());
        Assert.Empty(game.ErrorLines());
        var shot = PngImage.Load(game.KeepScreenshot("min-window.png"));
        Assert.Equal((800, 480), (shot.Width, shot.Height));
        UiReportFile ui = UiReportFile.Load(report);
        Assert.Equal((800f, 480f), (ui.Screen.X1, ui.Screen.Y1));
        // The descriptions of the scene list stay readable: at least 10 pixels tall.
        UiReportFile.Entry description = ui.Entries.First(e => e.Text.StartsWith("Sketch the suspect", StringComparison.Ordinal));
        Assert.True(description.Box.Y1 - description.Box.Y0 >= 10, $"the description at {description.Box} is under 10 pixels tall");
        File.Delete(report);
    }
}
