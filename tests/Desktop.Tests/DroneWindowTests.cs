namespace Desktop.Tests;

/// <summary>
/// The drone scene played start to end in the real window with real X input, as a new player
/// would: steer the screwdriver onto each screw and hold until it is out, drag the parts and
/// plugs to their places. The game is followed through the hints it logs, not through fixed
/// waits, so a loaded machine only makes it slower.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class DroneWindowTests
{
    private const int W = 1280, H = 720;

    [Fact]
    public void Played_with_real_input_right_wiring_flies_the_drone_off_to_the_title()
    {
        using var game = GameProcess.Start("--scene", "Drone");
        var player = new DronePlayer(game);
        player.TakeOutAllScrews(screenshots: true);
        player.Rebuild(crossed: false, screenshots: true);
        game.WaitForLog("Hint: Perfect wiring! Watch it fly.", 60);
        game.WaitForLog("Open GameoverWin");
        game.WaitForLog("Scene loaded: Title", 60);
        Assert.True(game.LogText.IndexOf("Hint: Cap on", StringComparison.Ordinal) < game.LogText.IndexOf("Hint: Perfect", StringComparison.Ordinal));
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Played_with_real_input_crossed_wiring_blows_up_and_try_again_starts_over()
    {
        using var game = GameProcess.Start("--scene", "Drone");
        var player = new DronePlayer(game);
        player.UseTheHammer();
        player.TakeOutAllScrews();
        player.DropPartOnTheDrone();
        player.Rebuild(crossed: true, screenshots: false);
        game.WaitForLog("Hint: Wrong wiring... Try again.", 60);
        player.Shot("drone-exploded.png");
        Thread.Sleep(700);
        player.Shot("drone-exploded-later.png");
        game.WaitForLog("Open GameoverLose", 30);
        Thread.Sleep(1200); // the popup fades in and turns clickable
        player.Shot("drone-retry-popup.png");
        player.Click(510, 422); // "Try again"
        player.WaitForCount("Scene loaded: Drone", 2, 60);
        player.WaitForCount("Hint: Hold the mouse: the screwdriver moves the way the pointer lies from the middle of the screen, faster the farther. Steer its ring over a screw (4 left).", 2, 30);
        var png = PngImage.Load(player.Shot("drone-retry.png"));
        Assert.True(png.DistinctColours() > 12);
        Assert.Empty(game.ErrorLines());
    }
}
