namespace Desktop.Tests;

/// <summary>
/// Presses that begin and end between two frames, from real X input with no hold: each one counts,
/// on a normal frame and on a frame stalled to 50 ms as on a loaded machine.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InputWindowTests
{
    private static Dictionary<string, string?> Stall(int ms) => new() { ["FRAME_STALL_MS"] = ms.ToString() };

    private static (GameProcess Game, string Window) StartTitle(int stallMs)
    {
        var game = GameProcess.Start(Stall(stallMs), "--frames", "3000");
        game.WaitForLog("Window ready");
        string window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(300);
        return (game, window);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void A_click_with_no_hold_presses_a_button_and_starts_a_title_entry(int stallMs)
    {
        (GameProcess game, string window) = StartTitle(stallMs);
        using (game)
        {
            // The Settings button (an interface widget), then its Close button, then the second entry.
            XInput.Tap(window, TitleLayout.SettingsButton.X, TitleLayout.SettingsButton.Y);
            game.WaitForLog("Open Settings");
            Thread.Sleep(900);
            XInput.Tap(window, TitleLayout.SettingsClose.X, TitleLayout.SettingsClose.Y);
            game.WaitForLog("Close Settings");
            Thread.Sleep(900);
            XInput.Tap(window, TitleLayout.Entry(2).X, TitleLayout.Entry(2).Y);
            game.WaitForLog("Scene loaded: Drone");
            Assert.DoesNotContain("Title: starting Witness", game.LogText);
            Assert.Empty(game.ErrorLines());
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void Key_taps_with_no_hold_each_move_the_highlight_one_row(int stallMs)
    {
        (GameProcess game, string window) = StartTitle(stallMs);
        using (game)
        {
            // Three rounds of Down, Up, Down in one burst (several land in one frame): three rows down.
            XInput.TapKeys(window, "Down", "Up", "Down", "Down", "Up", "Down", "Down", "Up", "Down");
            Thread.Sleep(200);
            // Then six separate taps: from the first entry, nine rows down is the last entry.
            for (int i = 0; i < 6; i++)
            {
                XInput.TapKeys(window, "Down");
                Thread.Sleep(30);
            }
            Thread.Sleep(200);
            XInput.TapKeys(window, "Return");
            game.WaitForLog("Title: starting ");
            Assert.Contains("Title: starting Stress", game.LogText);
            Assert.Empty(game.ErrorLines());
        }
    }

    [Fact]
    public void F12_and_Escape_never_reach_the_window_library()
    {
        (GameProcess game, string window) = StartTitle(0);
        using (game)
        {
            // The window library would write screenshot000.png into the working folder (the data
            // folder here) on F12, over a file of that name, and close the window on Escape.
            string before = game.LogText;
            XInput.TapKeys(window, "F12", "Escape", "F12");
            Thread.Sleep(600);
            XInput.TapKeys(window, "F12");
            Thread.Sleep(600);
            Assert.Empty(Directory.GetFiles(game.DataDir, "*.png"));
            Assert.Equal(before, game.LogText);
            Assert.DoesNotContain("creen", game.Output);
            Assert.False(game.HasExited);
            // Still answering: the keys went to the game, and the game goes on.
            XInput.TapKeys(window, "Down", "Return");
            game.WaitForLog("Title: starting Drone");
        }
    }

    [Fact]
    public void The_wheel_scrolls_the_title_list_one_row_a_notch()
    {
        (GameProcess game, string window) = StartTitle(0);
        using (game)
        {
            // Five rows show at 1280 x 720; three notches down put the fourth scene in the top row.
            XInput.Wheel(window, TitleLayout.Entry(1).X, TitleLayout.Entry(1).Y, 3);
            Thread.Sleep(300);
            XInput.Tap(window, TitleLayout.Entry(1).X, TitleLayout.Entry(1).Y);
            game.WaitForLog("Title: starting ");
            Assert.Contains("Title: starting SculptingDungeon", game.LogText);
            Assert.Empty(game.ErrorLines());
        }
    }
}
