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

    /// <summary>
    /// Three hammer swings over the shell and the chips: the chunks knocked loose touch each other
    /// as they fall, and the contacts between them were taken up in an order that changed from
    /// process to process (each replay gave another hash). Every replay, each in a new process,
    /// must give the recorded hash.
    /// </summary>
    [Fact]
    public void Hammer_smashes_replay_to_the_recorded_hash_in_every_new_process()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"smash-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "input.txt"), recording = Path.Combine(dir, "recording.txt");
        // Game pixels from the bottom-left; a held pointer steers the hammer from the screen centre.
        File.WriteAllLines(script,
        [
            "30 key Q tap",
            "80 pointer 838 360", "80 button 0 down", "140 button 0 up",
            "200 pointer 243 360", "200 button 0 down", "260 button 0 up",
            "320 pointer 838 250", "320 button 0 down", "380 button 0 up",
        ]);
        string hash;
        using (var game = GameProcess.Start("--scene", "Drone", "--input", script, "--record", recording, "--frames", "460"))
        {
            Assert.Equal(0, game.WaitForExit());
            Match m = HashLine().Match(game.LogText);
            Assert.True(m.Success, "the recording run printed no world hash");
            hash = m.Value;
            Assert.Empty(game.ErrorLines());
        }
        Assert.Equal(3, File.ReadAllLines(recording).Count(l => l.EndsWith(" button 0 up", StringComparison.Ordinal)));
        var hashes = new List<string>();
        for (int round = 0; round < 2; round++)
        {
            // Five at a time: each replay plays at the window's pace.
            GameProcess[] replays = [.. Enumerable.Range(0, 5).Select(_ => GameProcess.StartReplay(recording))];
            foreach (GameProcess replay in replays)
            {
                using (replay)
                {
                    Assert.Equal(0, replay.WaitForExit());
                    hashes.Add(HashLine().Match(replay.Output).Value);
                }
            }
        }
        Assert.All(hashes, h => Assert.Equal(hash, h));
        Directory.Delete(dir, recursive: true);
    }
}
