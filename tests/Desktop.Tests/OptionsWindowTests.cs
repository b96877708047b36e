namespace Desktop.Tests;

/// <summary>
/// The options players expect, changed in the title's Settings with real X input and seen in the
/// window at once: the text size, and reduce motion stilling the hand-held camera's shake.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OptionsWindowTests
{
    private static bool Bright((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    [Fact]
    public void Text_size_steps_up_live_to_150_percent_stops_there_and_is_kept()
    {
        using var game = GameProcess.Start();
        game.WaitForLog("Window ready");
        string window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(1000);
        XInput.Click(window, TitleLayout.SettingsButton.X, TitleLayout.SettingsButton.Y);
        Thread.Sleep(1200);
        // The caption "Show the interface" at the left of the first row: its white letters cover more of the row as it grows.
        int captionY = TitleLayout.RowY(0);
        double before = PngImage.Load(XGestures.Screenshot(window, "options-text-100.png")).Fraction(360, captionY - 24, 340, 48, Bright);
        (int smaller, int larger, int y) = TitleLayout.SettingsTextSize;
        for (int i = 0; i < 6; i++) // one more than 100 to 150 % takes
        {
            XInput.Click(window, larger, y);
            Thread.Sleep(250);
        }
        game.WaitForLog("Setting changed: text size 150 %");
        Thread.Sleep(600);
        string shot = XGestures.Screenshot(window, "options-text-150.png");
        double after = PngImage.Load(shot).Fraction(360, captionY - 24, 340, 48, Bright);
        Assert.True(after > before * 1.6, $"the caption's letters cover {after:P1} of its row at 150 %, {before:P1} at 100 %");
        Assert.Equal(2, game.LogText.Split('\n').Count(l => l.Contains("Setting changed: text size 150 %", StringComparison.Ordinal)));
        XInput.Click(window, smaller, y);
        game.WaitForLog("Setting changed: text size 140 %");
        Thread.Sleep(1000); // the store is written half a second after a change
        game.Signal(15);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("\"float\": 1.4", File.ReadAllText(Path.Combine(game.DataDir, "preferences.json")));
        Assert.Empty(game.ErrorLines());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reduce_motion_stills_the_hand_held_camera_shake(bool reduce)
    {
        using var game = GameProcess.Start();
        game.WaitForLog("Window ready");
        string window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(1000);
        if (reduce)
        {
            XInput.Click(window, TitleLayout.SettingsButton.X, TitleLayout.SettingsButton.Y);
            Thread.Sleep(1200);
            (int x, int y) = TitleLayout.SettingsSwitch(5);
            XInput.Click(window, x, y);
            game.WaitForLog("Setting changed: reduce motion on");
            XInput.Click(window, TitleLayout.SettingsClose.X, TitleLayout.SettingsClose.Y);
            Thread.Sleep(800);
        }
        for (int i = 0; i < 7; i++) XInput.Key(window, "Down"); // the camera rig's entry
        XInput.Key(window, "Return");
        game.WaitForLog("Scene loaded: CameraRig");
        XInput.Key(window, "2"); // the close camera: hand-held, aimed at the turning box's middle
        Thread.Sleep(3500); // the two-second blend is over
        // Beside the hints, the horizon and the sphere's edge at the left: only the shake moves them.
        PngImage a = PngImage.Load(XGestures.Screenshot(window, $"options-motion-{reduce}-a.png"));
        Thread.Sleep(700);
        PngImage b = PngImage.Load(XGestures.Screenshot(window, $"options-motion-{reduce}-b.png"));
        double moved = (a.ChangedFrom(b, 0, 100, 360, 200) + a.ChangedFrom(b, 920, 100, 360, 200)) / 2;
        if (reduce) Assert.True(moved < 0.0005, $"{moved:P2} of the still view changed with reduce motion on");
        else Assert.True(moved > 0.002, $"only {moved:P2} of the view changed with the shake on: the check would not see it");
        Assert.Empty(game.ErrorLines());
    }
}
