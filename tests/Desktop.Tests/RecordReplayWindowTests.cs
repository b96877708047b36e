using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>A session played with real X input, recorded, and replayed to the same world.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class RecordReplayWindowTests
{
    [GeneratedRegex(@"World hash ([0-9A-F]{16}) after (\d+) frames in (\w+)")]
    private static partial Regex HashLine();

    [Fact]
    public void A_recorded_real_input_session_replays_to_the_same_hash()
    {
        string recording = Path.Combine(Path.GetTempPath(), $"session-{Guid.NewGuid():N}.txt");
        string hash;
        using (var game = GameProcess.Start("--scene", "Title", "--record", recording, "--frames", "600"))
        {
            game.WaitForLog("Window ready");
            string window = XInput.FindWindow("Tinkerbox", game);
            Thread.Sleep(300);
            // Down the list twice, then start the highlighted scene and click about in it.
            XInput.Key(window, "Down");
            XInput.Key(window, "Down");
            XInput.Key(window, "Return");
            XInput.Click(window, 640, 360);
            XInput.Click(window, 500, 500);
            Assert.Equal(0, game.WaitForExit());
            Match m = HashLine().Match(game.LogText);
            Assert.True(m.Success, "the recording run printed no world hash");
            hash = m.Value;
            Assert.Empty(game.ErrorLines());
        }
        Assert.Contains(" key DownArrow down", File.ReadAllText(recording));

        using var replay = GameProcess.StartReplay(recording);
        Assert.Equal(0, replay.WaitForExit());
        Assert.Contains(hash, replay.Output);
        Assert.DoesNotContain("[error]", replay.Output);
        File.Delete(recording);
    }

    [Fact]
    public void A_recording_killed_while_the_pointer_moves_replays_up_to_its_last_whole_frame()
    {
        string recording = Path.Combine(Path.GetTempPath(), $"session-{Guid.NewGuid():N}.txt");
        using (var game = GameProcess.Start("--scene", "GuiGallery", "--record", recording))
        {
            game.WaitForLog("Window ready");
            string window = XInput.FindWindow("Tinkerbox", game);
            // Pointer motion every few milliseconds: the kill lands while frames of it are being written.
            var moving = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; moving.Elapsed.TotalSeconds < 3; i++) XInput.Move(window, 100 + i * 7 % 1000, 100 + i * 13 % 500);
            game.Kill();
            game.WaitForExit();
        }
        using var replay = GameProcess.StartReplay(recording);
        Assert.Equal(0, replay.WaitForExit());
        Assert.Matches(HashLine(), replay.Output);
        Assert.DoesNotContain("error:", replay.Output);
        File.Delete(recording);
    }
}
