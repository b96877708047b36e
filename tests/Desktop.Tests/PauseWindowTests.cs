using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// Pausing with real X input: F7, and the window losing the keyboard focus (the focus given to
/// the screen's root window, as when the player clicks another program). The scene stands still
/// under a "Paused" note, the key or the focus back goes on, and a recording of the session
/// replays its pauses to the same world.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class PauseWindowTests
{
    [GeneratedRegex(@"World hash ([0-9A-F]{16}) after (\d+) frames in (\w+)")]
    private static partial Regex HashLine();

    private static bool Bright((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    [Fact]
    public void F7_and_a_lost_focus_pause_the_scene_under_a_note_and_the_recording_replays_the_pauses()
    {
        string recording = Path.Combine(Path.GetTempPath(), $"pause-{Guid.NewGuid():N}.txt");
        var focusOn = new Dictionary<string, string?> { ["PAUSE_ON_FOCUS"] = "1" };
        string hash;
        using (var game = GameProcess.Start(focusOn, "--scene", "Tentacle", "--record", recording, "--frames", "900"))
        {
            game.WaitForLog("Window ready");
            string window = XInput.FindWindow("Tinkerbox", game);
            XInput.Key(window, "F7"); // focuses the window, then presses the key
            game.WaitForLog("Paused (F7)");
            Thread.Sleep(500);
            string first = XGestures.Screenshot(window, "pause-note.png");
            Thread.Sleep(700);
            string second = XGestures.Screenshot(window, "pause-note-later.png");
            PngImage a = PngImage.Load(first), b = PngImage.Load(second);
            // The note's white letters in the middle band; the swaying tentacle stands still around it.
            Assert.True(a.Fraction(500, 300, 280, 60, Bright) > 0.05, "no Paused note in the middle of the window");
            Assert.True(a.ChangedFrom(b, 0, 0, 1280, 280) < 0.0005, "the scene moved while paused");
            XInput.Key(window, "F7");
            game.WaitForLog("Resumed (F7)");

            XInput.Focus(XInput.RootWindow()); // another program takes the focus
            game.WaitForLog("Paused (the window lost the focus)");
            XInput.Focus(window);
            game.WaitForLog("Resumed (the window has the focus again)");
            Thread.Sleep(600);
            PngImage going = PngImage.Load(XGestures.Screenshot(window, "pause-resumed.png"));
            Assert.True(going.Fraction(500, 300, 280, 60, Bright) < a.Fraction(500, 300, 280, 60, Bright) / 3, "the note stayed after resuming");
            Assert.Equal(0, game.WaitForExit());
            Match m = HashLine().Match(game.LogText);
            Assert.True(m.Success, "the recording run printed no world hash");
            hash = m.Value;
            Assert.Empty(game.ErrorLines());
        }
        string recorded = File.ReadAllText(recording);
        Assert.Contains(" key F7 down", recorded);
        Assert.Contains(" focus off", recorded);

        using var replay = GameProcess.StartReplay(recording, focusOn); // as the session ran
        Assert.Equal(0, replay.WaitForExit());
        Assert.Contains(hash, replay.Output);
        Assert.Contains("Paused (F7)", replay.Output);
        Assert.Contains("Paused (the window lost the focus)", replay.Output);
        Assert.DoesNotContain("[error]", replay.Output);
        File.Delete(recording);
    }
}
