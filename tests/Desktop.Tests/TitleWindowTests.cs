namespace Desktop.Tests;

/// <summary>The real executable in a real window: the title scene, starting scenes by mouse and keys, going back.</summary>
[Collection(WindowCollection.Name)]
public sealed class TitleWindowTests
{
    private static bool IsAmber((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.G < 220 && p.B < 110;
    private static bool IsLight((byte R, byte G, byte B) p) => p.R > 190 && p.G > 190 && p.B > 190;

    [Fact]
    public void Title_scene_lists_the_scenes_with_the_first_one_highlighted()
    {
        using var game = GameProcess.Start("--screenshot", "title.png", "--frames", "20");
        Assert.Equal(0, game.WaitForExit());
        var png = PngImage.Load(game.KeepScreenshot("title.png"));

        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 20, "the title screen looks blank");
        // The game's name in large light text at the top left.
        Assert.InRange(png.Fraction(80, 50, 260, 50, IsLight), 0.08, 0.7);
        // The first entry wears the amber highlight frame; the second does not.
        Assert.True(png.Fraction(80, 150, 1120, 3, IsAmber) > 0.9, "no highlight frame on the first entry");
        Assert.True(png.Fraction(80, 242, 1120, 3, IsAmber) < 0.05, "the second entry is highlighted too");
        // Each entry shows its name and description as light text inside the row, right of its picture.
        Assert.True(png.Fraction(236, 254, 90, 26, IsLight) > 0.05, "the second entry has no text");
        // The interface toolkit's canvas draws too: the settings button, blue, at the top right.
        Assert.True(png.Fraction(1090, 32, 150, 36, p => p.B > 180 && p.R < 100 && p.G > 90 && p.G < 140) > 0.5, "no settings button");
        Assert.Empty(game.ErrorLines());
        Assert.Contains("Scene loaded: Title", game.LogText);
    }

    [Fact]
    public void Clicking_an_entry_with_real_X_input_starts_that_scene()
    {
        using var game = GameProcess.Start("--screenshot", "witness.png", "--frames", "420");
        game.WaitForLog("Window ready");
        string window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(300);
        XInput.Click(window, TitleLayout.Entry(1).X, TitleLayout.Entry(1).Y); // the witness scene
        Assert.Equal(0, game.WaitForExit());

        Assert.Contains("Title: starting Witness", game.LogText);
        Assert.DoesNotContain("Title: starting Drone", game.LogText);
        Assert.Contains("Scene loaded: Witness", game.LogText);
        var png = PngImage.Load(game.KeepScreenshot("witness.png"));
        // The hint bar at the top left carries light text; the statement card ends in a green Start button.
        Assert.True(png.Fraction(20, 18, 600, 26, IsLight) > 0.02, "no hint text in the witness scene");
        Assert.True(png.Fraction(120, 588, 200, 40, p => p.G > 120 && p.R < 110 && p.B < 130) > 0.4, "no Start button");
        Assert.True(png.Fraction(1162, 10, 106, 2, IsAmber) > 0.8, "no back button");
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Arrow_keys_and_Enter_start_a_scene_and_Home_goes_back_to_the_title()
    {
        using var game = GameProcess.Start("--frames", "900");
        game.WaitForLog("Window ready");
        string window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(300);
        // Down moves off the first entry and Up comes back to it (the witness scene), whatever follows.
        XInput.Key(window, "Down");
        XInput.Key(window, "Up");
        XInput.Key(window, "Up");
        XInput.Key(window, "Return");
        game.WaitForLog("Scene loaded: Witness");
        Thread.Sleep(300);
        XInput.Key(window, "Home");
        int demo = game.LogText.IndexOf("Scene loaded: Witness", StringComparison.Ordinal);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (game.LogText.LastIndexOf("Scene loaded: Title", StringComparison.Ordinal) < demo && sw.Elapsed.TotalSeconds < 30)
        {
            Thread.Sleep(50);
        }
        Assert.True(game.LogText.LastIndexOf("Scene loaded: Title", StringComparison.Ordinal) > demo, "Home did not return to the title:\n" + game.LogText);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Quit_ends_the_game_cleanly()
    {
        string script = Path.Combine(Path.GetTempPath(), $"quit-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script, ["20 click 995 668"]); // the Quit button, left of Settings
        try
        {
            using var game = GameProcess.Start("--input", script, "--frames", "10000");
            Assert.Equal(0, game.WaitForExit(60));
            Assert.Contains("Quit requested", game.LogText);
            Assert.Empty(game.ErrorLines());
        }
        finally
        {
            File.Delete(script);
        }
    }
}
