using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Quick clicks and keys on panels that are still fading, sent through the real X server with
/// short holds: a panel shown or hidden again mid-fade ends the way the latest call asked.
/// Window pixels from the top-left of the 1280 × 720 window; fades take 0.35 s.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PanelTimingWindowTests
{
    private const int Hold = 50;

    // Title: the Settings button at the top right; in the popup, the red "Clear all game data" row and Close.
    private static readonly (int X, int Y) SettingsButton = (1166, 52);
    private static readonly (int X, int Y) ClearData = (640, TitleLayout.RowY(6));
    private static readonly (int X, int Y) Close = TitleLayout.SettingsClose;

    private static bool IsDanger((byte R, byte G, byte B) p) => p.R > 170 && p.G < 90 && p.B < 90;
    private static bool IsLight((byte R, byte G, byte B) p) => p.R > 110 && p.G > 110 && p.B > 110;

    private static void Click(string window, (int X, int Y) at) => XInput.Click(window, at.X, at.Y, Hold);

    private static GameProcess StartWindow(out string window, params string[] args)
    {
        var game = GameProcess.Start([.. args, "--frames", "16000"]);
        game.WaitForLog("Window ready");
        window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(500);
        return game;
    }

    private static int Count(string log, string line) => log.Split('\n').Count(l => l.EndsWith(" " + line, StringComparison.Ordinal));

    /// <summary>Milliseconds from the last log line ending in <paramref name="first"/> to the next one ending in <paramref name="then"/>.</summary>
    private static double Gap(string log, string first, string then)
    {
        string[] lines = log.Split('\n');
        int a = Array.FindLastIndex(lines, l => l.EndsWith(" " + first, StringComparison.Ordinal));
        int b = a < 0 ? -1 : Array.FindIndex(lines, a + 1, l => l.EndsWith(" " + then, StringComparison.Ordinal));
        return b < 0 ? double.PositiveInfinity : (Stamp(lines[b]) - Stamp(lines[a])).TotalMilliseconds;
    }

    private static DateTime Stamp(string line) =>
        DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Plays a quick sequence in a fresh game until it came through as meant (a click can still be
    /// lost between two polls on a loaded machine, or land too late to catch the fade), then returns
    /// that game. <paramref name="play"/> says whether it did.
    /// </summary>
    private static (GameProcess Game, string Window) Replay(Func<GameProcess, string, bool> play, params string[] args)
    {
        string log = "";
        for (int attempt = 0; attempt < 4; attempt++)
        {
            GameProcess game = StartWindow(out string window, args);
            if (play(game, window))
            {
                return (game, window);
            }
            log = game.LogText;
            game.Dispose();
        }
        Assert.Fail("the quick sequence never came through as meant:\n" + log);
        return default;
    }

    [Fact]
    public void Settings_clicked_again_while_its_popup_fades_out_comes_back()
    {
        (GameProcess game, string window) = Replay((game, window) =>
        {
            Click(window, SettingsButton);
            Thread.Sleep(1000);
            Click(window, Close);
            Click(window, SettingsButton); // about 0.1 s after Close: the popup is mid-fade
            Thread.Sleep(1200);
            return Count(game.LogText, "Open Settings") == 2 && Count(game.LogText, "Close Settings") == 1
                && Gap(game.LogText, "Close Settings", "Open Settings") < 250;
        });
        using (game)
        {
            var shot = XScreen.Grab(window, "panel-settings-again.png");
            Assert.True(shot.Fraction(400, TitleLayout.RowY(6) - 18, 480, 36, IsDanger) > 0.8, "the popup did not come back after the second click");
            Assert.Empty(game.ErrorLines());
        }
    }

    [Fact]
    public void A_click_on_a_popup_closed_within_its_show_delay_does_not_reach_its_buttons()
    {
        // Settings twice 0.1 s apart, Close 0.3 s later (once the popup takes clicks, within the
        // second click's show delay), then "Clear all game data" 0.15 s later on the fading popup.
        (GameProcess game, string window) = Replay((game, window) =>
        {
            Click(window, SettingsButton);
            Click(window, SettingsButton);
            Thread.Sleep(200);
            Click(window, Close);
            Thread.Sleep(50);
            Click(window, ClearData);
            Thread.Sleep(1000);
            return Count(game.LogText, "Close Settings") == 1;
        });
        using (game)
        {
            var gone = XScreen.Grab(window, "panel-closed-mid-show.png");
            Assert.True(gone.Fraction(400, TitleLayout.RowY(6) - 18, 480, 36, IsDanger) < 0.05, "the popup is still up after Close");

            Click(window, SettingsButton);
            Thread.Sleep(1200);
            // The popup opens on its own rows, not on the delete confirmation that would cover them.
            var reopened = XScreen.Grab(window, "panel-reopened.png");
            Assert.True(reopened.Fraction(400, TitleLayout.RowY(6) - 18, 480, 36, IsDanger) > 0.8, "the popup opened on the delete confirmation");
            Assert.Empty(game.ErrorLines());
        }
    }

    // A screen entry: Escape walks the history back to the menu. A popup entry: Escape closes the
    // popup (the one opened last goes first), and the menu it covered, still fading out, comes back.
    [Theory]
    [InlineData("Row layout", 210, "DrawPanel", false)]
    [InlineData("Win popup", 462, "GameoverWin", true)]
    [InlineData("Settings", 546, "Settings", true)]
    public void Escape_right_after_leaving_the_menu_brings_the_menu_back(string entry, int y, string panel, bool popup)
    {
        (GameProcess game, string window) = Replay((game, window) =>
        {
            XInput.Click(window, 640, 535, Hold); // the row panel's Menu button
            Thread.Sleep(1000);
            int opens = Count(game.LogText, "Open " + panel), closes = Count(game.LogText, "Close " + panel);
            int menus = Count(game.LogText, "Open Menu");
            XInput.Click(window, 640, y, Hold);
            XInput.Key(window, "Escape"); // within 0.1 s of the click: the menu is still fading out
            Thread.Sleep(1200);
            return menus == 1 && Count(game.LogText, "Open " + panel) == opens + 1 && Count(game.LogText, "Open Menu") == 2
                && Count(game.LogText, "Close " + panel) == closes + (popup ? 1 : 0)
                && Gap(game.LogText, "Close Menu", "Open Menu") < 250;
        }, "--scene", "GuiGallery");
        using (game)
        {
            // The menu's title shows above every panel and popup the gallery opens from it.
            var shot = XScreen.Grab(window, $"panel-escape-{entry.Replace(' ', '-')}.png");
            Assert.True(shot.Fraction(590, 76, 100, 22, IsLight) > 0.05, $"the menu did not come back after {entry} and Escape");
            Assert.Empty(game.ErrorLines());
        }
    }
}

/// <summary>Screenshots of a running game's window, taken from the X server while the game goes on.</summary>
public static class XScreen
{
    public static PngImage Grab(string window, string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        var psi = new ProcessStartInfo("import") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-window", window, "-depth", "8", "PNG24:" + path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "import failed: " + err);
        return PngImage.Load(path);
    }
}
