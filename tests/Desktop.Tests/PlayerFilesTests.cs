/*
 * Runs the game as a separate process against a data folder staged beforehand, and judges it by
 * exit code, output and what is left on disk. SceneSwitches writes the input script that keeps a
 * run busy, and Record makes the recording that the replay test plays back. The order inside a
 * test matters: links, old logs, full disks and read-only mounts must be in place before the
 * process starts. The tests that need a disk of their own take a SmallDisk and are marked
 * SmallDiskFact.
 */
namespace Desktop.Tests;

/// <summary>
/// The player's files through the real executable: a replay touches nothing of the player's
/// folder, a full disk or the file-size limit never ends the game, and a lock name that is a link
/// or a read-only folder is refused in words.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerFilesTests
{
    /// <summary>Home, into a scene and back, twice: scene switches that log and write app events.</summary>
    private static string SceneSwitches()
    {
        string script = Path.Combine(Directory.CreateTempSubdirectory("script-").FullName, "switch.txt");
        // The leading numbers are frames. The last event, at 170, falls inside the 200 and 400
        // frame runs below, while Record's 40 frames end after the Enter at 30, before the first
        // Home at 90.
        File.WriteAllText(script, "20 key DownArrow tap\n30 key Enter tap\n90 key Home tap\n120 key Enter tap\n170 key Home tap\n");
        return script;
    }

    /// <summary>
    /// Plays a short session in a fresh data folder. The preferences are written before the start,
    /// so they are the settings the session runs on, and a run that fails stops the test here and
    /// not later in the replay.
    /// </summary>
    private static string Record(string recording, string? preferences = null)
    {
        string dataDir = Directory.CreateTempSubdirectory("game-test-").FullName;
        if (preferences != null) File.WriteAllText(Path.Combine(dataDir, "preferences.json"), preferences);
        using var game = GameProcess.StartIn(dataDir, null, "--scene", "Title", "--frames", "40", "--record", recording, "--input", SceneSwitches());
        Assert.Equal(0, game.WaitForExit());
        return game.LogText;
    }

    [Fact]
    public void A_replay_plays_on_the_recorded_settings_in_a_folder_of_its_own_touches_nothing_of_the_player_s_and_removes_its_own()
    {
        string dir = Directory.CreateTempSubdirectory("replay-files-").FullName;
        string recording = Path.Combine(dir, "session.txt");
        // The recorded settings and the player's own below use different keys and values, so
        // neither could pass for the other.
        Record(recording, """{ "recorded": { "int": 1 } }""");
        // The player's folder, with the settings behind a link: neither may change.
        string player = Path.Combine(dir, "player"), target = Path.Combine(dir, "real-preferences.json");
        Directory.CreateDirectory(player);
        const string Mine = """{ "mine": { "int": 7 } }""";
        File.WriteAllText(target, Mine);
        // With a link in place, a write through it would show in the target's text.
        File.CreateSymbolicLink(Path.Combine(player, "preferences.json"), target);

        using (var refused = GameProcess.StartIn(player, null, "--replay", recording))
        {
            Assert.Equal(2, refused.WaitForExit());
            Assert.Equal("error: --replay plays in a data folder of its own: leave out --data-dir", refused.Output.Trim());
            Assert.Equal(Mine, File.ReadAllText(target));
            // Only the link is there: the refusal came before any log or lock was made in the
            // player's folder.
            Assert.Equal(["preferences.json"], Directory.GetFileSystemEntries(player).Select(Path.GetFileName));
        }

        string temp = Path.Combine(dir, "temp");
        Directory.CreateDirectory(temp);
        // On Unix .NET takes its temporary folder from TMPDIR, so pointing it at an empty folder
        // makes anything the replay leaves there visible once it has exited.
        using (var replay = GameProcess.StartReplay(recording, new Dictionary<string, string?> { ["TMPDIR"] = temp }))
        {
            Assert.Equal(0, replay.WaitForExit());
            Assert.Contains("World hash", replay.Output);
            Assert.DoesNotContain("[error]", replay.Output);
        }
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        Directory.Delete(dir, true);
    }

    [SmallDiskFact]
    public void A_disk_that_fills_during_play_and_recording_leaves_the_game_playing_with_one_warning_each_and_the_recording_replays()
    {
        using var disk = new SmallDisk();
        using var recordings = new SmallDisk();
        string dataDir = Path.Combine(disk.Folder, "data");
        Directory.CreateDirectory(dataDir);
        // The log's last page full and the disk full: its next line has no room.
        File.WriteAllText(Path.Combine(dataDir, "game.log"), new string('x', 4095) + "\n");
        // Filling comes after the log is written, because its 4096 bytes (4095 letters and a
        // newline) need room themselves.
        disk.Fill();
        // A little room for the recording: it fills it within the run.
        string recording = Path.Combine(recordings.Folder, "session.txt");
        string filler = recordings.Fill();
        // Shortening the filler by 4 << 10 gives back 4096 bytes. The recording has a disk of its
        // own, so the log and the recording run out of room separately and each must give its own
        // warning.
        using (var f = new FileStream(filler, FileMode.Open)) f.SetLength(f.Length - (4 << 10));

        using (var game = GameProcess.StartIn(dataDir, null, "--scene", "Title", "--frames", "400", "--record", recording, "--input", SceneSwitches()))
        {
            Assert.Equal(0, game.WaitForExit());
            string output = game.Output;
            // Assert.Single fails on no match as well as on two, so a warning repeated for each
            // lost line would be caught.
            Assert.Single(output.Split('\n'), l => l.StartsWith($"[warning] The log file '{dataDir}/game.log' could not be written: the disk is full", StringComparison.Ordinal));
            Assert.Single(output.Split('\n'), l => l.StartsWith($"[warning] Recording stopped at frame ", StringComparison.Ordinal) && l.Contains("the disk is full"));
            Assert.Contains("World hash", output);
            Assert.DoesNotContain("Unhandled exception", output);
            Assert.DoesNotContain("stopped:", output);
        }
        // The recording stops before the session does, so the replay need not end in the same
        // world: a clean exit and a printed hash are enough.
        using var replay = GameProcess.StartReplay(recording);
        Assert.Equal(0, replay.WaitForExit());
        Assert.Contains("World hash", replay.Output);
    }

    [Fact]
    public void The_file_size_limit_reached_by_the_log_leaves_the_game_playing_with_one_warning()
    {
        string dataDir = Directory.CreateTempSubdirectory("game-test-").FullName;
        // 8100 of the 8192 bytes are used up, which leaves 92: the log reaches the limit within
        // its first few lines.
        File.WriteAllText(Path.Combine(dataDir, "game.log"), new string('x', 8100));
        // Limit 8 KB; the runtime's own executable memory mapping needs W^X off under a file-size limit.
        var environment = new Dictionary<string, string?> { ["DOTNET_EnableWriteXorExecute"] = "0" };
        using var game = GameProcess.StartUnder("ulimit -f 8", dataDir, environment, "--scene", "Title", "--frames", "200", "--input", SceneSwitches());
        Assert.Equal(0, game.WaitForExit());
        Assert.Single(game.Output.Split('\n'), l => l.StartsWith("[warning] The log file", StringComparison.Ordinal)
            && l.Contains("could not be written: it reached the largest file size allowed", StringComparison.Ordinal));
        Assert.Contains("Scene loaded: Title", game.Output);
        Assert.DoesNotContain("Unhandled exception", game.Output);
    }

    [Fact]
    public void A_lock_name_that_is_a_link_is_refused_and_creates_nothing()
    {
        string dataDir = Directory.CreateTempSubdirectory("game-test-").FullName;
        string target = Path.Combine(dataDir, "elsewhere", "made.lock");
        // The link points into a folder that does not exist, so if that folder is still missing at
        // the end, the game made nothing at the far side.
        File.CreateSymbolicLink(Path.Combine(dataDir, "game.lock"), target);
        using var game = GameProcess.StartIn(dataDir, null, "--frames", "5");
        Assert.Equal(1, game.WaitForExit());
        Assert.Equal($"error: the data folder '{dataDir}' cannot be used: game.lock is a link, which the game does not write through", game.Output.Trim());
        Assert.False(Directory.Exists(Path.GetDirectoryName(target)));
    }

    [SmallDiskFact]
    public void A_read_only_data_folder_is_refused_as_read_only_not_as_in_use()
    {
        using var disk = new SmallDisk();
        // The lock file has to exist before the disk turns read-only. The game then fails at
        // opening it for writing, the case the message below must name.
        File.WriteAllText(Path.Combine(disk.Folder, "game.lock"), "");
        disk.MakeReadOnly();
        using var game = GameProcess.StartIn(disk.Folder, null, "--frames", "5");
        Assert.Equal(1, game.WaitForExit());
        Assert.Equal($"error: the data folder '{disk.Folder}' cannot be used: game.lock could not be opened for writing: the disk is read-only", game.Output.Trim());
    }
}
