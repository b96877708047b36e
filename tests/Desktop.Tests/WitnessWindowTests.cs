using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The witness scene in the real window with real X input: the keyboard, the items and the verdict
/// as a new player meets them (Escape at each step, a double click, items let go off the window, a
/// win, a loss that names what does not match, KEEP WORKING, a win again), and pictures of the
/// report lines, the rubber, the active tool and the scalp in hair mode.
/// Pixel positions are for the default 1280 x 720 window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WitnessWindowTests
{
    // Window pixels from the top-left.
    private static readonly (int X, int Y) Start = (220, 605), Done = (1185, 97), Mannequin = (1015, 97), Magnifier = (1188, 667);
    private static readonly (int X, int Y) NameLine = (480, 266), AgeLine = (480, 334), HeightLine = (480, 402), FeaturesLine = (480, 470), Ok = (1226, 468);
    private static readonly (int X, int Y) KeepWorking = (891, 582), PlayAgain = (891, 582);
    private static readonly (int X, int Y) HairTool = (130, 667), ItemTool = (370, 668), Crown = (535, 272), Nose = (517, 350);
    private static readonly (int X, int Y) GlassesShelf = (815, 220), HatShelf = (815, 345), MoustacheShelf = (812, 498);
    private static readonly (int X, int Y) GlassesPlace = (519, 330), HatPlace = (525, 262), MoustachePlace = (517, 387);

    private static bool IsHighlight((byte R, byte G, byte B) p) => p.R > 220 && p.G > 200 && p.B < 170;
    private static bool IsInk((byte R, byte G, byte B) p) => p.B > p.R + 40 && p.R < 110 && p.G < 120;
    private static bool IsSheet((byte R, byte G, byte B) p) => p.R > 225 && p.G > 220 && p.B > 195;
    private static bool IsDoneGreen((byte R, byte G, byte B) p) => p.G > 130 && p.R < 90 && p.B < 120;
    private static bool IsMarker((byte R, byte G, byte B) p) => p.R > 230 && p.G > 190 && p.B < 110;
    private static bool IsScalpTint((byte R, byte G, byte B) p) => p.R > 180 && p.R - p.B > 70 && p.G < p.R - 30;
    private static bool IsPanelDark((byte R, byte G, byte B) p) => p.R < 46 && p.G < 51 && p.B < 61;
    private static bool IsRim((byte R, byte G, byte B) p) => p.R < 64 && p.G < 64 && p.B < 77;

    /// <summary>The yellow frame just inside the left end of a mannequin tool's button (120 units from its middle).</summary>
    private static bool MarkerOn(PngImage png, (int X, int Y) tool) => png.Fraction(tool.X - 116, 645, 4, 45, IsMarker) > 0.6;

    /// <summary>The keyboard's dark board on the right: about a quarter of it between the keys.</summary>
    private static bool KeyboardShown(PngImage png) => png.Fraction(720, 215, 530, 330, IsPanelDark) > 0.12;

    [Fact]
    public void The_keyboard_goes_with_one_Escape_never_comes_back_on_its_own_and_a_double_click_keeps_the_line()
    {
        using var game = StartWitness(out string window);
        Tap(window, Magnifier);
        Thread.Sleep(1400);
        Tap(window, NameLine);
        Thread.Sleep(800);
        XGestures.Type(window, "ann");
        Tap(window, Ok);
        Thread.Sleep(800);

        // Three lines picked in turn, typing in each; one Escape puts the keyboard away.
        foreach (var line in new[] { AgeLine, HeightLine, AgeLine })
        {
            Tap(window, line);
            Thread.Sleep(700);
            XGestures.Type(window, "4");
        }
        XGestures.Key("Escape");
        Thread.Sleep(900);
        var closed = PngImage.Load(XGestures.Screenshot(window, "witness-keyboard-one-escape.png"));
        Assert.False(KeyboardShown(closed), "the keyboard is still up after one Escape");
        Assert.True(closed.Fraction(1120, 77, 130, 40, IsDoneGreen) > 0.6, "the drawing tools are not back after Escape");

        // On the mannequin, Escape shows the statement alone; typing then goes nowhere.
        int keyboards = Count(game.LogText, "Open KeyboardPanel");
        Tap(window, Mannequin);
        Thread.Sleep(1500);
        XGestures.Key("Escape");
        Thread.Sleep(900);
        XGestures.Type(window, "zzz");
        Thread.Sleep(300);
        var statement = PngImage.Load(XGestures.Screenshot(window, "witness-keyboard-after-escape.png"));
        Assert.False(KeyboardShown(statement), "Escape brought the keyboard back over the mannequin");
        Assert.True(statement.Fraction(30, 100, 380, 540, IsSheet) > 0.5, "the statement is not shown");
        Assert.True(statement.Fraction(1120, 77, 130, 40, IsDoneGreen) < 0.1, "the statement is drawn over the tools");
        XGestures.Key("Escape");
        Thread.Sleep(900);
        Assert.Equal(keyboards, Count(game.LogText, "Open KeyboardPanel"));

        // Back to the card: a double click on the filled NAME line keeps its text and the keyboard up.
        Tap(window, Start);
        Thread.Sleep(900);
        Tap(window, Mannequin);
        Thread.Sleep(1500);
        Tap(window, Magnifier);
        Thread.Sleep(1400);
        XGestures.DoubleTap(window, NameLine.X, NameLine.Y, 110);
        Thread.Sleep(900);
        var doubled = PngImage.Load(XGestures.Screenshot(window, "witness-double-click-line.png"));
        Assert.True(KeyboardShown(doubled), "a double click closed the keyboard");
        Assert.True(doubled.Fraction(400, 250, 170, 28, IsInk) > 0.02, "a double click emptied the NAME line");
        Tap(window, Ok);
        Thread.Sleep(800);
        Assert.True(PngImage.Load(XGestures.Screenshot(window, "witness-double-click-ok.png")).Fraction(400, 250, 170, 28, IsInk) > 0.02,
            "OK after a double click emptied the line");

        // A long answer fills FEATURES: the keyboard says the line is full.
        Tap(window, FeaturesLine);
        Thread.Sleep(800);
        XGestures.Type(window, "big nose and bushy moustache and more");
        Thread.Sleep(200);
        var full = PngImage.Load(XGestures.Screenshot(window, "witness-full-line.png"));
        Assert.True(full.Fraction(780, 208, 400, 20, c => c.R > 230 && c.G > 160 && c.G < 215 && c.B < 140) > 0.02, "no note that the line is full");
        Assert.True(full.Fraction(400, 480, 170, 24, IsInk) > 0.03, "no second FEATURES line");
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Items_let_go_off_the_window_go_back_to_the_shelf()
    {
        using var game = StartWitness(out string window);
        Tap(window, Mannequin);
        Thread.Sleep(1500);
        Tap(window, ItemTool);
        Thread.Sleep(300);
        var tools = PngImage.Load(XGestures.Screenshot(window, "witness-active-tool.png"));
        Assert.True(MarkerOn(tools, ItemTool), "ITEMS in use shows no marker");
        Assert.False(MarkerOn(tools, HairTool), "HAIR & SHAPE shows the marker while ITEMS is in use");

        XGestures.Drag(window, GlassesShelf, (640, 200), (640, -120), (640, -120));
        XGestures.Drag(window, MoustacheShelf, (500, 600), (500, 820), (500, 820));
        XGestures.Drag(window, HatShelf, (640, 2), (640, 2));
        Thread.Sleep(900);
        var back = PngImage.Load(XGestures.Screenshot(window, "witness-item-let-go-outside.png"));
        Assert.True(back.Fraction(760, 195, 110, 50, IsRim) > 0.08, "the glasses are not back on their shelf");
        Assert.True(back.Fraction(0, 0, 1280, 60, c => c.R > 60 && c.R < 110 && c.G < 80 && c.B < 60) < 0.01, "the hat was left at the top edge");
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void The_witness_is_convinced_only_by_work_that_matches_her_statement()
    {
        using var game = StartWitness(out string window);

        // A win: everything she said.
        DoTheWork(window, withHat: true);
        Tap(window, Done);
        WaitForCount(game, "Open GameoverWin", 1);
        Assert.Contains("Witness verdict: convinced", game.LogText);
        Thread.Sleep(900);
        Tap(window, PlayAgain);
        WaitForCount(game, "Scene loaded: Witness", 2);
        WaitForCount(game, "Open Menu", 2);
        Thread.Sleep(1200);
        Tap(window, Start);
        Thread.Sleep(900);

        // A loss that names the one thing missing, then KEEP WORKING and the hat on: a win.
        DoTheWork(window, withHat: false);
        Tap(window, Done);
        WaitForCount(game, "Open GameoverLose", 1);
        Thread.Sleep(900);
        var lost = PngImage.Load(XGestures.Screenshot(window, "witness-verdict-mismatch.png"));
        Assert.True(lost.Fraction(780, 250, 440, 300, IsSheet) > 0.5, "no verdict sheet");
        string verdict = game.LogText[game.LogText.LastIndexOf("Witness verdict:", StringComparison.Ordinal)..].Split('\n')[0];
        Assert.Equal("Witness verdict: not convinced: He had a hat on.", verdict.Trim());
        Tap(window, KeepWorking);
        WaitForCount(game, "Close GameoverLose", 1);
        Thread.Sleep(900);
        XGestures.Drag(window, HatShelf, HatPlace, HatPlace, HatPlace);
        Thread.Sleep(300);
        Tap(window, Done);
        WaitForCount(game, "Open GameoverWin", 2);
        Thread.Sleep(900);
        XGestures.Screenshot(window, "witness-verdict-won.png");
        XGestures.Key("Escape");
        Thread.Sleep(1200);
        var won = PngImage.Load(XGestures.Screenshot(window, "witness-escape-won-verdict.png"));
        Assert.True(won.Fraction(780, 250, 440, 300, IsSheet) > 0.5, "the won verdict went away on Escape");
        Assert.True(won.Fraction(1120, 77, 130, 40, IsDoneGreen) < 0.1, "the drawing tools came back over the won verdict");

        string log = game.LogText;
        Assert.Equal(3, Count(log, "Witness verdict:"));
        Assert.Equal(1, Count(log, "FACEBOOK: TutorialDoneEvent"));
        Assert.Equal(2, Count(log, "FACEBOOK: LevelDone"));
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>From the drawing panel: a face sketched, NAME and AGE typed, hair, a big nose, the items; ends on the mannequin.</summary>
    private static void DoTheWork(string window, bool withHat)
    {
        Tap(window, Magnifier);
        Thread.Sleep(1400);
        XGestures.Drag(window, (640, 240), (860, 500), (640, 500), (860, 240));
        Thread.Sleep(300);
        Tap(window, NameLine);
        Thread.Sleep(800);
        XGestures.Type(window, "ann");
        var typing = PngImage.Load(XGestures.Screenshot(window, "witness-typing-highlight.png"));
        Assert.True(typing.Fraction(400, 250, 170, 28, IsHighlight) > 0.3, "the line being typed into is not highlighted");
        Assert.True(typing.Fraction(400, 250, 170, 28, IsInk) > 0.02, "the typed letters are not on the line");
        Assert.True(typing.Fraction(400, 318, 170, 28, IsHighlight) < 0.05, "a line not being typed into is highlighted");
        Tap(window, Ok);
        Thread.Sleep(700);
        Tap(window, AgeLine);
        Thread.Sleep(800);
        XGestures.Type(window, "40");
        Tap(window, Ok);
        Thread.Sleep(700);

        Tap(window, Mannequin);
        Thread.Sleep(1500);
        Tap(window, HairTool);
        Thread.Sleep(400);
        var scalp = PngImage.Load(XGestures.Screenshot(window, "witness-scalp-hair-mode.png"));
        Assert.True(scalp.Fraction(470, 255, 130, 30, IsScalpTint) > 0.3, "the scalp is not tinted in hair mode");
        Assert.True(MarkerOn(scalp, HairTool), "HAIR & SHAPE in use shows no marker");
        XGestures.Hold(window, Crown.X, Crown.Y, 1600);
        XGestures.Hold(window, Nose.X, Nose.Y, 600);
        Tap(window, ItemTool);
        Thread.Sleep(300);
        XGestures.Drag(window, GlassesShelf, GlassesPlace, GlassesPlace, GlassesPlace);
        XGestures.Drag(window, MoustacheShelf, MoustachePlace, MoustachePlace, MoustachePlace);
        if (withHat) XGestures.Drag(window, HatShelf, HatPlace, HatPlace, HatPlace);
        Thread.Sleep(300);
    }

    private static GameProcess StartWitness(out string window)
    {
        var game = GameProcess.Start("--scene", "Witness");
        game.WaitForLog("Scene loaded: Witness");
        game.WaitForLog("Open Menu");
        window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(1200);
        Tap(window, Start);
        WaitForCount(game, "Open DrawPanel", 1);
        Thread.Sleep(700);
        return game;
    }

    [Fact]
    public void A_long_answer_stays_on_its_lines_and_the_rubber_wears_the_marker()
    {
        // Scripted input in game pixels (origin bottom-left): START, the magnifier, the HEIGHT line
        // with a long answer, then the FEATURES line with one that wraps; OK, and the rubber.
        string script = Path.Combine(Path.GetTempPath(), $"witness-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script,
        [
            "60 click 220 112", "100 click 1188 53", "180 click 480 322",
            "230 type six foot two and a bit more than that really",
            "260 click 480 254", "300 type big nose and round glasses wild dark hair", "330 click 1226 252", "370 click 888 46",
        ]);
        using var game = GameProcess.Start("--scene", "Witness", "--input", script, "--frames", "420", "--screenshot", "witness-long-lines.png");
        Assert.Equal(0, game.WaitForExit(120));
        File.Delete(script);
        var png = PngImage.Load(game.KeepScreenshot("witness-long-lines.png"));

        // The HEIGHT answer stops at the end of its rule, short of the sketch frame.
        Assert.True(png.Fraction(400, 380, 170, 30, IsInk) > 0.05, "no HEIGHT answer");
        Assert.True(png.Fraction(585, 380, 15, 30, IsInk) < 0.01, "the HEIGHT answer runs past its line");
        // FEATURES takes two lines, each above its own rule.
        Assert.True(png.Fraction(400, 450, 170, 22, IsInk) > 0.03, "no first FEATURES line");
        Assert.True(png.Fraction(400, 478, 170, 22, IsInk) > 0.03, "no second FEATURES line");
        Assert.True(png.Fraction(850, 642, 80, 4, IsMarker) > 0.8, "the rubber shows no selected marker");
        Assert.True(png.Fraction(30, 642, 36, 4, IsMarker) < 0.1, "the black ink still shows the marker");
        Assert.Empty(game.ErrorLines());
    }

    private static void Tap(string window, (int X, int Y) at) => XGestures.Tap(window, at.X, at.Y);

    private static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static void WaitForCount(GameProcess game, string text, int count, int timeoutSeconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < timeoutSeconds)
        {
            if (Count(game.LogText, text) >= count) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"'{text}' logged fewer than {count} times. Log:\n{game.LogText}");
    }
}
