namespace Desktop.Tests;

/// <summary>
/// The scenes' own screen texts (key panels, status and hint lines) read at least as well as the
/// host's help list (F1) beside them, at a small and a large window, from the game's own report.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneTextSizeTests
{
    [Theory]
    [InlineData("Showcase", 800, 600)]
    [InlineData("Tentacle", 800, 600)]
    [InlineData("CameraRig", 800, 600)]
    [InlineData("Showcase", 2560, 1440)]
    [InlineData("Tentacle", 1920, 1080)]
    public void No_scene_text_is_drawn_smaller_than_the_help_list(string scene, int width, int height)
    {
        string report = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.tsv");
        string input = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(input, ["10 key F1 tap"]);
        try
        {
            using var game = GameProcess.Start(new Dictionary<string, string?> { ["UI_REPORT"] = report },
                "--scene", scene, "--width", width.ToString(), "--height", height.ToString(), "--input", input, "--frames", "40");
            Assert.Equal(0, game.WaitForExit(120));
            UiReportFile ui = UiReportFile.Load(report);
            static float Letters(UiReportFile.Entry e) => ((e.Run ?? e.Box).Y1 - (e.Run ?? e.Box).Y0) / 1.2f;
            // The help list's last row is the host's own "Home" key.
            float help = Letters(ui.Entries.Single(e => e.Kind == "overlay" && e.Text == "back to the title scene"));
            string[] smaller = [.. ui.Entries.Where(e => e.Text.Trim().Length > 0 && Letters(e) < help - 0.1f)
                .Select(e => $"'{e.Text}' {Letters(e):0.0} px")];
            Assert.True(smaller.Length == 0, $"smaller than the help list's {help:0.0} px: " + string.Join(", ", smaller));
        }
        finally
        {
            File.Delete(report);
            File.Delete(input);
        }
    }
}
