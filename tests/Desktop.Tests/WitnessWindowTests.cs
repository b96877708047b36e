using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The witness scene in the real window: played to the verdict three times in one visit with real
/// X input (Escape and KEEP WORKING back from two lost verdicts, then a win that Escape leaves
/// alone), and pictures of the report lines, the rubber and the scalp in hair mode.
/// Pixel positions are for the default 1280 x 720 window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WitnessWindowTests
{
    // Window pixels from the top-left.
    private static readonly (int X, int Y) Start = (220, 605), Done = (1185, 97), Mannequin = (1015, 97), Magnifier = (1188, 667);
    private static readonly (int X, int Y) NameLine = (480, 262), AgeLine = (480, 330), Ok = (1226, 468), KeepWorking = (891, 512);
    private static readonly (int X, int Y) HairTool = (130, 667), Crown = (535, 272);

    private static bool IsHighlight((byte R, byte G, byte B) p) => p.R > 220 && p.G > 200 && p.B < 170;
    private static bool IsInk((byte R, byte G, byte B) p) => p.B > p.R + 40 && p.R < 110 && p.G < 120;
    private static bool IsSheet((byte R, byte G, byte B) p) => p.R > 225 && p.G > 220 && p.B > 195;
    private static bool IsDoneGreen((byte R, byte G, byte B) p) => p.G > 130 && p.R < 90 && p.B < 120;
    private static bool IsMarker((byte R, byte G, byte B) p) => p.R > 230 && p.G > 190 && p.B < 110;
    private static bool IsScalpTint((byte R, byte G, byte B) p) => p.R > 180 && p.R - p.B > 70 && p.G < p.R - 30;

    [Fact]
    public void Three_verdicts_in_one_visit_with_real_input_and_nothing_stuck()
    {
        using var game = GameProcess.Start("--scene", "Witness");
        game.WaitForLog("Scene loaded: Witness");
        game.WaitForLog("Open Menu");
        string window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(1200);
        Tap(window, Start);
        WaitForCount(game, "Open DrawPanel", 1);
        Thread.Sleep(700);

        // First verdict: Escape is keep working.
        Tap(window, Done);
        WaitForCount(game, "Open GameoverLose", 1);
        Thread.Sleep(900);
        XGestures.Key("Escape");
        WaitForCount(game, "Close GameoverLose", 1);
        Thread.Sleep(900);
        var back = PngImage.Load(XGestures.Screenshot(window, "witness-escape-lost-verdict.png"));
        Assert.True(back.Fraction(1120, 77, 130, 40, IsDoneGreen) > 0.6, "the drawing panel's DONE is not back after Escape");
        Assert.True(back.Fraction(780, 180, 440, 300, IsSheet) < 0.2, "the lost verdict is still showing after Escape");

        // Second verdict: the KEEP WORKING button.
        Tap(window, Done);
        WaitForCount(game, "Open GameoverLose", 2);
        Thread.Sleep(900);
        Tap(window, KeepWorking);
        WaitForCount(game, "Close GameoverLose", 2);
        Thread.Sleep(900);

        // The work: two lines typed on the physical keyboard, a sketch, hair.
        Tap(window, Magnifier);
        Thread.Sleep(1400);
        Tap(window, NameLine);
        Thread.Sleep(800);
        XGestures.Type(window, "john");
        Thread.Sleep(400);
        var typing = PngImage.Load(XGestures.Screenshot(window, "witness-typing-highlight.png"));
        Assert.True(typing.Fraction(400, 245, 170, 30, IsHighlight) > 0.3, "the line being typed into is not highlighted");
        Assert.True(typing.Fraction(400, 245, 170, 30, IsInk) > 0.02, "the typed letters are not on the line");
        Assert.True(typing.Fraction(400, 313, 170, 30, IsHighlight) < 0.05, "a line not being typed into is highlighted");
        Tap(window, Ok);
        Thread.Sleep(700);
        Tap(window, AgeLine);
        Thread.Sleep(800);
        XGestures.Type(window, "42");
        Tap(window, Ok);
        Thread.Sleep(700);
        XGestures.Drag(window, (640, 240), (860, 500), (640, 500), (860, 240));
        Thread.Sleep(300);

        Tap(window, Mannequin);
        Thread.Sleep(1500);
        Tap(window, HairTool);
        Thread.Sleep(400);
        var scalp = PngImage.Load(XGestures.Screenshot(window, "witness-scalp-hair-mode.png"));
        Assert.True(scalp.Fraction(470, 255, 130, 30, IsScalpTint) > 0.3, "the scalp is not tinted in hair mode");
        XGestures.Hold(window, Crown.X, Crown.Y, 1200);
        Thread.Sleep(300);

        // Third verdict: a win, which Escape leaves alone.
        Tap(window, Done);
        Thread.Sleep(2600);
        XGestures.Screenshot(window, "witness-third-verdict.png");
        WaitForCount(game, "Open GameoverWin", 1);
        Thread.Sleep(900);
        XGestures.Key("Escape");
        Thread.Sleep(1200);
        var won = PngImage.Load(XGestures.Screenshot(window, "witness-escape-won-verdict.png"));
        Assert.True(won.Fraction(780, 180, 440, 300, IsSheet) > 0.5, "the won verdict went away on Escape");
        Assert.True(won.Fraction(1120, 77, 130, 40, IsDoneGreen) < 0.1, "the drawing tools came back over the won verdict");

        string log = game.LogText;
        string afterWin = log[log.IndexOf("Open GameoverWin", StringComparison.Ordinal)..];
        Assert.DoesNotContain("Open DrawPanel", afterWin);
        Assert.Equal(1, Count(log, "FACEBOOK: TutorialDoneEvent"));
        Assert.Equal(1, Count(log, "FACEBOOK: LevelDone"));
        Assert.Empty(game.ErrorLines());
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
