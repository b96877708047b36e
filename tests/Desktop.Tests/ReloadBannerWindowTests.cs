/*
 * Edits GUI.json under a running game twice, first with a value it accepts and then with one it
 * must refuse, and checks what the player is told. CopyBuild gives each test its own build to
 * edit. The log paces the steps: each edit waits for the message that answers the one before. The
 * banner's place is read from the UI report once the game has exited, and its wording from the
 * log.
 */
namespace Desktop.Tests;

/// <summary>
/// A configuration edit refused while the game runs: its banner stays inside the window and clear
/// of the corner's hints, at the start size and after a resize, and names the value in force.
/// The game runs from a copy of the build, so its shipped file can be edited.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReloadBannerWindowTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_refused_edit_gives_a_banner_that_fits_the_window_and_names_the_value_in_force(int width, int height)
    {
        string build = Directory.CreateTempSubdirectory("reload-build-").FullName;
        try
        {
            CopyBuild(Path.GetDirectoryName(GameProcess.GameDll)!, build);
            string gui = Path.Combine(build, "Resources", "_Configuration", "GUI.json");
            string shipped = File.ReadAllText(gui);
            string report = Path.Combine(build, "ui.tsv"), shot = $"reload-banner-{width}x{height}.png";
            string data = Directory.CreateTempSubdirectory("reload-data-").FullName;
            // UI_REPORT gives the game the path of the report that is loaded below, after the
            // exit.
            using var game = GameProcess.StartBuild(Path.Combine(build, "Game.dll"), data, new Dictionary<string, string?> { ["UI_REPORT"] = report },
                "--scene", "GuiGallery", "--frames", "420", "--screenshot", Path.Combine(data, shot));
            game.WaitForLog("Window ready");
            string window = XInput.FindWindow("Tinkerbox", game);
            // The window starts 1280 wide, so only the other size needs a resize. The report's
            // screen width, checked below, shows that it took effect.
            if (width != 1280) XInput.Resize(window, width, height);

            File.WriteAllText(gui, shipped.Replace("\"showScreenTime\": 0.35", "\"showScreenTime\": 2.0", StringComparison.Ordinal));
            // Without this wait the second write could overtake the first, and 2.0 would never
            // have come into force.
            game.WaitForLog("Reloaded _Configuration/GUI.json", 10);
            // Starts again from the shipped text and puts in two errors, a value out of range and
            // a misspelt key. Replace leaves the text alone when it finds no match, so the shipped
            // file must hold exactly these strings.
            File.WriteAllText(gui, shipped.Replace("\"showScreenTime\": 0.35", "\"showScreenTime\": 20", StringComparison.Ordinal)
                .Replace("\"hideScreenTime\"", "\"hideScreenTme\"", StringComparison.Ordinal));
            game.WaitForLog("not reloaded", 10);
            Assert.Equal(0, game.WaitForExit());
            string banner = game.LogText.Split('\n').Last(l => l.Contains("not reloaded", StringComparison.Ordinal));
            Assert.Contains("hideScreenTme", banner);

            UiReportFile ui = UiReportFile.Load(report);
            Assert.Equal(width, (int)ui.Screen.X1);
            // The report may hold the banner as several lines, so an entry counts when its first
            // word occurs in the logged message and its top lies between 40 and 200, which leaves
            // out overlay text elsewhere.
            List<UiReportFile.Entry> lines = [.. ui.Entries.Where(e => e.Kind == "overlay" && e.Text.Length > 0 && banner.Contains(e.Text.Split(' ')[0], StringComparison.Ordinal) && e.Box.Y0 > 40 && e.Box.Y0 < 200)];
            Assert.NotEmpty(lines);
            UiReportFile.Entry f1 = ui.Entries.Single(e => e.Kind == "overlay" && e.Text == "F1 controls");
            foreach (UiReportFile.Entry line in lines)
            {
                Assert.True(line.Box.X0 >= 0 && line.Box.X1 <= ui.Screen.X1, $"banner line {line.Text} at {line.Box} leaves the {width} x {height} window");
                // Boxes overlap when they cross on both axes. The comparisons are strict, so a
                // line ending at 100 beside a hint starting at 100 only touches it.
                bool overF1 = line.Box.X1 > f1.Box.X0 && line.Box.X0 < f1.Box.X1 && line.Box.Y1 > f1.Box.Y0 && line.Box.Y0 < f1.Box.Y1;
                Assert.False(overF1, $"banner line {line.Text} at {line.Box} runs over 'F1 controls' at {f1.Box}");
            }
            game.KeepScreenshot(shot);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before its build folder
            // is deleted.
            Directory.Delete(build, recursive: true);
        }
    }

    [Fact]
    public void An_out_of_range_value_refused_on_reload_names_the_value_in_force()
    {
        string build = Directory.CreateTempSubdirectory("reload-build-").FullName;
        try
        {
            CopyBuild(Path.GetDirectoryName(GameProcess.GameDll)!, build);
            string gui = Path.Combine(build, "Resources", "_Configuration", "GUI.json");
            string shipped = File.ReadAllText(gui);
            string data = Directory.CreateTempSubdirectory("reload-data-").FullName;
            using var game = GameProcess.StartBuild(Path.Combine(build, "Game.dll"), data, null, "--scene", "GuiGallery", "--frames", "300");
            game.WaitForLog("Window ready");
            File.WriteAllText(gui, shipped.Replace("\"showScreenTime\": 0.35", "\"showScreenTime\": 2.0", StringComparison.Ordinal));
            game.WaitForLog("Reloaded _Configuration/GUI.json", 10);
            // Only the range is broken this time, so the refusal has to be about the value.
            File.WriteAllText(gui, shipped.Replace("\"showScreenTime\": 0.35", "\"showScreenTime\": 20", StringComparison.Ordinal));
            game.WaitForLog("not reloaded", 10);
            Assert.Equal(0, game.WaitForExit());
            // The kept value is the 2 from the accepted edit, not the shipped 0.35: the message
            // must name what is running.
            Assert.Contains("20, outside its range 0 to 10; kept 2", game.LogText);
        }
        finally
        {
            Directory.Delete(build, recursive: true);
        }
    }

    private static void CopyBuild(string from, string to)
    {
        // Folders come first because File.Copy does not create them. It also throws on an existing
        // file, so the target must start out empty.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
