namespace Desktop.Tests;

/// <summary>
/// Settings switched with real X input and left with Quit are in force from the first frame of
/// the next run in every scene, though Settings is not opened again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StoredSettingsWindowTests
{
    private const string HiddenNote = "The interface is hidden: press I to show it again";

    [Fact]
    public void Interface_and_back_button_switched_off_and_quit_stay_off_from_the_first_frame_of_the_next_run()
    {
        byte[] stored;
        using (var game = GameProcess.Start())
        {
            game.WaitForLog("Window ready");
            string window = XInput.FindWindow("Tinkerbox", game);
            Thread.Sleep(500);
            XInput.Click(window, TitleLayout.SettingsButton.X, TitleLayout.SettingsButton.Y);
            Thread.Sleep(900); // the popup takes clicks once it has faded in
            XInput.Click(window, TitleLayout.SettingsSwitch(0).X, TitleLayout.SettingsSwitch(0).Y); // "Show the interface"
            game.WaitForLog("Setting changed: show the interface off");
            XInput.Click(window, TitleLayout.SettingsSwitch(1).X, TitleLayout.SettingsSwitch(1).Y); // "Back button (Escape)"
            game.WaitForLog("Setting changed: back button off");
            XInput.Click(window, TitleLayout.SettingsClose.X, TitleLayout.SettingsClose.Y);
            Thread.Sleep(900);
            XInput.Click(window, 995, 52); // Quit
            Assert.Equal(0, game.WaitForExit());
            Assert.Empty(game.ErrorLines());
            stored = File.ReadAllBytes(Path.Combine(game.DataDir, "preferences.json"));
        }

        (UiReportFile title, _) = Run(WithSettings(stored), "restart-title.png", "--frames", "3");
        Assert.Contains(title.Entries, e => e.Text == HiddenNote);

        // The gallery: the note, no Escape hint, and Escape (a real key press) walks nowhere.
        string report = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.tsv");
        string data = WithSettings(stored);
        using (var gallery = GameProcess.StartIn(data, new Dictionary<string, string?> { ["UI_REPORT"] = report }, "--scene", "GuiGallery", "--frames", "400",
                   "--screenshot", Path.Combine(data, "restart-gallery.png")))
        {
            gallery.WaitForLog("Window ready");
            string window = XInput.FindWindow("Tinkerbox", gallery);
            Thread.Sleep(1500);
            XInput.Click(window, 640, 535); // the drawing panel's Menu button (the interface takes taps while hidden)
            gallery.WaitForLog("Open Menu");
            Thread.Sleep(900);
            XInput.Key(window, "Escape");
            Assert.Equal(0, gallery.WaitForExit());
            Assert.Empty(gallery.ErrorLines());
            string afterMenu = gallery.LogText[gallery.LogText.IndexOf("Open Menu", StringComparison.Ordinal)..];
            Assert.DoesNotContain("Open ", afterMenu["Open Menu".Length..]);
            gallery.KeepScreenshot("restart-gallery.png");
            UiReportFile ui = UiReportFile.Load(report);
            Assert.Contains(ui.Entries, e => e.Text == HiddenNote);
            Assert.Contains(ui.Entries, e => e.Text.StartsWith("History:", StringComparison.Ordinal));
            Assert.DoesNotContain(ui.Entries, e => e.Text.Contains("Escape: back", StringComparison.Ordinal));
        }
        File.Delete(report);
    }

    /// <summary>A new data folder holding the stored settings (each game process deletes its own when done).</summary>
    private static string WithSettings(byte[] preferences)
    {
        string data = Directory.CreateTempSubdirectory("stored-settings-").FullName;
        File.WriteAllBytes(Path.Combine(data, "preferences.json"), preferences);
        return data;
    }

    private static (UiReportFile Ui, string Log) Run(string data, string shot, params string[] args)
    {
        string report = Path.Combine(Path.GetTempPath(), $"ui-{Guid.NewGuid():N}.tsv");
        try
        {
            using var game = GameProcess.StartIn(data, new Dictionary<string, string?> { ["UI_REPORT"] = report }, [.. args, "--screenshot", Path.Combine(data, shot)]);
            Assert.Equal(0, game.WaitForExit());
            Assert.Empty(game.ErrorLines());
            game.KeepScreenshot(shot);
            return (UiReportFile.Load(report), game.LogText);
        }
        finally
        {
            File.Delete(report);
        }
    }
}
