namespace Desktop.Tests;

/// <summary>The inspector (F4) over a real scene: picking in the view, a typed edit, a refusal.</summary>
[Collection(WindowCollection.Name)]
public sealed class InspectorWindowTests
{
    private static bool IsPanel((byte R, byte G, byte B) p) => p.R < 40 && p.G < 40 && p.B < 50;

    [Fact]
    public void F4_then_a_click_selects_the_screwdriver_and_a_typed_height_moves_it()
    {
        // Game pixels, origin bottom-left, in the 1280 x 720 window: the screwdriver's handle at the working spot, then
        // the y field of its local position in the selection panel.
        string file = Path.Combine(Path.GetTempPath(), $"inspector-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(file,
        [
            "20 key F4 tap",
            "40 click 640 278",
            "70 click 1127 480",
            "74 type 9.5",
            "76 key Enter tap",
            "90 click 1127 480",
            "94 type abc",
            "96 key Enter tap",
        ]);
        using var game = GameProcess.Start("--scene", "Drone", "--input", file, "--frames", "120", "--screenshot", "inspector-drone.png");
        Assert.Equal(0, game.WaitForExit());
        File.Delete(file);
        string log = game.LogText;
        Assert.Contains("Inspector selected Screwdriver", log);
        Assert.Contains("Inspector changed Screwdriver Transform.LocalPosition to 10, 9.5, 4.5", log);
        Assert.DoesNotContain("to 10, abc", log);
        Assert.Empty(game.ErrorLines());
        var png = PngImage.Load(game.KeepScreenshot("inspector-drone.png"));
        // Both panels are drawn: the tree on the left, the selection on the right.
        Assert.True(png.Fraction(30, 300, 250, 200, IsPanel) > 0.6, "no hierarchy panel");
        Assert.True(png.Fraction(880, 560, 350, 100, IsPanel) > 0.5, "no selection panel");
    }

    /// <summary>
    /// With "Click in view: select" on, Destroy clicked twice with real quick taps (down and up in
    /// one frame): the tap that destroys closes the selection panel in the same frame, and must not
    /// then select the table that was behind the button.
    /// </summary>
    [Fact]
    public void The_tap_that_destroys_selects_nothing_behind_the_button()
    {
        using var game = GameProcess.Start("--scene", "Drone");
        game.WaitForLog("Window ready");
        string window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(800);
        XInput.Key(window, "F4");
        Thread.Sleep(500);
        XInput.Tap(window, 640, 442); // the screwdriver's handle
        game.WaitForLog("Inspector selected");
        Thread.Sleep(300);
        XInput.Tap(window, 1107, 127); // Destroy: asks
        Thread.Sleep(400);
        XInput.Tap(window, 1107, 127); // and destroys; the table is behind it
        game.WaitForLog("Inspector destroyed");
        Thread.Sleep(600);
        string log = game.LogText;
        string after = log[log.IndexOf("Inspector destroyed", StringComparison.Ordinal)..];
        Assert.DoesNotContain("Inspector selected", after);
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>
    /// Five Backspace taps 30 ms apart in the search box, on frames slowed to 100 ms (several taps
    /// fall in one frame): every one deletes, so the filter is the name again and its row selects it.
    /// </summary>
    [Fact]
    public void Backspace_taps_faster_than_the_frames_each_delete_in_the_search_box()
    {
        using var game = GameProcess.Start(new Dictionary<string, string?> { ["FRAME_STALL_MS"] = "100" }, "--scene", "Drone");
        game.WaitForLog("Window ready");
        string window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(800);
        XInput.Key(window, "F4");
        Thread.Sleep(500);
        XInput.Click(window, 168, 58); // the search box
        Thread.Sleep(300);
        XInput.Type(window, "Screwdriverzzzzz", 120);
        Thread.Sleep(400);
        XInput.Repeat(window, "BackSpace", 5, 30);
        Thread.Sleep(600);
        XInput.Click(window, 100, 150); // the first match, under the scene's heading
        game.WaitForLog("Inspector selected Screwdriver", 10);
        Assert.Empty(game.ErrorLines());
    }
}
