/*
 * Runs the static Preferences store against real files in a throwaway folder and checks what is in
 * memory, on disk and in the log. Each test first makes an AssetSandbox, because Preferences and
 * UserData.Folder are shared by the process. A typical path is to set values, call Save or let the
 * delayed write happen, then Reload and read back, so that the answer comes from the file. The
 * failure cases put something bad at the path or under the folder beforehand, and expect the old
 * data to be kept and one error to be logged.
 */
using Engine;

namespace Engine.Tests.Assets;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// they all work on the same static store and folder setting.
/// </summary>
[Collection("World")]
public sealed class PreferencesTests
{
    [Fact]
    public void Values_keep_their_kind_and_survive_save_and_reload()
    {
        using var sandbox = new AssetSandbox();
        Preferences.SetInt("level", 7);
        Preferences.SetFloat("volume", 0.35f);
        Preferences.SetString("name", "Ada \"the\" tinkerer");
        // JSON has no number literal for NaN or the infinities, so these two values and the quoted
        // name above exercise the parts of the format that need special writing.
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetFloat("far", float.NegativeInfinity);

        Assert.True(Preferences.Save());
        // Without the reload the reads below could be answered from memory and would say nothing
        // about the file.
        Preferences.Reload();

        Assert.Equal(7, Preferences.GetInt("level"));
        Assert.Equal(0.35f, Preferences.GetFloat("volume"));
        Assert.Equal("Ada \"the\" tinkerer", Preferences.GetString("name"));
        Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("far"));
        // Another kind, or no key, reads as the default.
        Assert.Equal(-1, Preferences.GetInt("volume", -1));
        Assert.Equal("none", Preferences.GetString("level", "none"));
        Assert.Equal(0, Preferences.GetInt("absent"));
        Assert.Equal("", Preferences.GetString("absent"));
    }

    [Fact]
    public void Keys_are_deleted_one_at_a_time_or_all_at_once_and_delete_all_reaches_the_disk()
    {
        using var sandbox = new AssetSandbox();
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.Save();

        Preferences.DeleteKey("a");
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));

        // No Save follows, so the empty file checked at the end has to come from DeleteAll and
        // Reload themselves.
        Preferences.DeleteAll();
        Preferences.Reload();

        Assert.False(Preferences.HasKey("b"));
        Assert.Equal("{}\n", File.ReadAllText(sandbox.PreferencesPath));
    }

    [Fact]
    public void Unsaved_changes_are_written_to_the_old_folder_before_it_moves()
    {
        using var sandbox = new AssetSandbox();
        // Left unsaved on purpose: the change of folder below has to write it.
        Preferences.SetInt("kept", 5);

        UserData.Folder = Path.Combine(sandbox.Dir, "Elsewhere");

        // The new folder has no such key, which also shows that the value has left memory. The 5
        // read after switching back can therefore only come from the file in the old folder.
        Assert.False(Preferences.HasKey("kept"));
        UserData.Folder = sandbox.UserFolder;
        Assert.Equal(5, Preferences.GetInt("kept"));
    }

    [Fact]
    public void A_write_cut_short_by_a_crash_and_links_planted_beside_the_file_leave_the_stored_values_intact()
    {
        using var sandbox = new AssetSandbox();
        Preferences.SetInt("score", 41);
        Preferences.Save();
        // A crash mid-save leaves a half-written temporary file beside the real one; a link planted
        // under a temporary name must not be written through.
        string elsewhere = Path.Combine(sandbox.Dir, "elsewhere.txt");
        File.WriteAllText(elsewhere, "not the game's");
        // The text stops inside a string, so it could not be parsed if the store took this
        // leftover for its own file.
        File.WriteAllText(Path.Combine(sandbox.UserFolder, "." + Preferences.FileName + ".1234.tmp"), "{ \"score\": { \"in");
        File.CreateSymbolicLink(sandbox.PreferencesPath + ".tmp", elsewhere);
        Preferences.Reload();

        Assert.Equal(41, Preferences.GetInt("score"));
        // A value other than the stored 41, so the reload after the save tells a real write from
        // the old file.
        Preferences.SetInt("score", 42);
        Assert.True(Preferences.Save());
        Preferences.Reload();

        Assert.Equal(42, Preferences.GetInt("score"));
        // Unchanged text shows that the save did not write through the link, and the next check
        // shows that the link did not end up as the preferences file.
        Assert.Equal("not the game's", File.ReadAllText(elsewhere));
        Assert.Equal(PathKind.Regular, FileChecks.EntryKindOf(sandbox.PreferencesPath));
    }

    [SmallDiskFact]
    public async Task A_save_onto_a_full_disk_keeps_the_old_file_says_so_once_and_is_retried_until_there_is_room()
    {
        using var sandbox = new AssetSandbox();
        using var disk = new SmallDisk();
        // Moves the store onto the small disk, so that filling that disk makes its saves fail.
        UserData.Folder = disk.Folder;
        Preferences.SetInt("score", 1);
        Assert.True(Preferences.Save());
        string path = Preferences.FilePath;
        // The exact bytes of the last good save, used both to show that failed saves leave the
        // file alone and to notice the later retry.
        byte[] before = File.ReadAllBytes(path);
        string filler = disk.Fill();

        // Four saves fail, for the values 2 to 5. Memory keeps the newest, 5, and the log must
        // still hold a single line for all four.
        for (int i = 2; i < 6; i++)
        {
            Preferences.SetInt("score", i);
            Assert.False(Preferences.Save());
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(5, Preferences.GetInt("score"));
        string line = Assert.Single(sandbox.Lines(LogLevel.Error, "Preferences not saved"));
        Assert.Contains($"'{path}' could not be written: the disk is full", line);
        // The exact listing also proves that the failed saves left no temporary file behind.
        Assert.Equal(["filler", Preferences.FileName], Directory.GetFiles(disk.Folder).Select(Path.GetFileName).Order());

        // Room again: the retry writes the values without another change.
        File.Delete(filler);
        // Polls for up to 30 seconds. A timeout is not reported here but falls through to the
        // checks below.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (File.ReadAllBytes(path).SequenceEqual(before) && waited.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(100);
        Preferences.Reload();
        Assert.Equal(5, Preferences.GetInt("score"));
        // Locals are disposed in reverse order, so the small disk goes before the sandbox. The
        // store is pointed back to the sandbox folder before that happens.
        UserData.Folder = sandbox.UserFolder;
    }

    /// <summary>
    /// Each row pairs a file's text with a fragment of the expected error. Columns count from 1: in
    /// the second row the opening quote of "one" is the 17th character. 3000000000 is a valid JSON
    /// number but exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": { \"int\": 1 }, \"b\": ", "line 1")]
    [InlineData("{ \"a\": { \"int\": \"one\" } }", "preference 'a' has a bad int value (line 1, column 17)")]
    [InlineData("{ \"a\": { \"int\": 1, \"float\": 2 } }", "preference 'a' must hold exactly one value")]
    [InlineData("{ \"a\": { \"colour\": 1 } }", "preference 'a' has a bad colour value")]
    [InlineData("{ \"a\": 3 }", "preference 'a' must be an object")]
    [InlineData("{ \"a\": { \"int\": 3000000000 } }", "bad int value")]
    [InlineData("[]", "expected an object of preferences")]
    [InlineData("", "it is empty")]
    public void A_corrupt_file_is_reported_kept_beside_and_replaced_by_an_empty_store(string text, string fault)
    {
        using var sandbox = new AssetSandbox();
        Directory.CreateDirectory(sandbox.UserFolder);
        File.WriteAllText(sandbox.PreferencesPath, text);

        // The first use of the store loads the file. Some rows hold a key 'a', yet it must read as
        // absent, because a file with a fault is rejected whole.
        Assert.False(Preferences.HasKey("a"));

        string kept = Assert.Single(Directory.GetFiles(sandbox.UserFolder, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(text, File.ReadAllText(kept));
        string line = Assert.Single(sandbox.Lines(LogLevel.Error, sandbox.PreferencesPath));
        Assert.Contains(fault, line);
        Assert.Contains($"kept it as '{kept}'", line);
        // The empty store saves over the bad file only now that it is kept.
        Preferences.SetInt("a", 9);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(9, Preferences.GetInt("a"));
        // The save above went to the normal path and must leave the kept copy as it was.
        Assert.Equal(text, File.ReadAllText(kept));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_first_kept_one()
    {
        using var sandbox = new AssetSandbox();
        Directory.CreateDirectory(sandbox.UserFolder);
        // Each pass writes a bad file and makes the store load it, so the second is set aside
        // while the first kept copy already exists.
        foreach (string bad in new[] { "first bad", "second bad" })
        {
            File.WriteAllText(sandbox.PreferencesPath, bad);
            Preferences.Reload();
            Assert.False(Preferences.HasKey("x"));
        }

        string[] kept = Directory.GetFiles(sandbox.UserFolder, Preferences.FileName + ".corrupt-*");
        // Both texts must be found, so the two kept names have to differ even when made moments
        // apart. Sorting is needed because a directory listing has no promised order.
        Assert.Equal(["first bad", "second bad"], kept.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_change_reaches_the_disk_by_itself_within_the_save_delay_and_a_burst_is_one_write()
    {
        using var sandbox = new AssetSandbox();
        Preferences.SetInt("first", 1);
        Assert.True(Preferences.Save());
        // Writes are counted from here, so the explicit save above does not blur the result.
        int writes = Preferences.WriteCount;

        // A slider dragged across: a change every frame, for a shorter time than the delay.
        for (int i = 0; i <= 100; i++)
        {
            // Makes 101 calls, ending at 100 / 100f = 1.
            Preferences.SetFloat("volume", i / 100f);
        }
        Preferences.SetFloat("volume", 1f); // the same value again is no change
        // Nothing of the burst is on disk yet. This relies on the loop finishing well within the
        // save delay.
        Assert.False(File.ReadAllText(sandbox.PreferencesPath).Contains("volume", StringComparison.Ordinal));

        Assert.True(SpinWait.SpinUntil(() => Preferences.WriteCount > writes, Preferences.SaveDelay * 10), "no write after the delay");
        // Waits two more delays, so that a second write caused by the same burst would have time
        // to show up in the count.
        Thread.Sleep(Preferences.SaveDelay * 2);
        Assert.Equal(writes + 1, Preferences.WriteCount);
        Preferences.Reload();
        Assert.Equal(1f, Preferences.GetFloat("volume"));

        // A deletion counts as a change too and must bring the count to writes + 2 without a Save
        // call.
        Preferences.DeleteKey("first");
        Assert.True(SpinWait.SpinUntil(() => Preferences.WriteCount > writes + 1, Preferences.SaveDelay * 10), "a deleted key was not written");
        Preferences.Reload();
        Assert.False(Preferences.HasKey("first"));
    }

    [Theory]
    [InlineData("fifo", "it is not a regular file")]
    [InlineData("folder", "it is a folder, not a file")]
    public async Task A_preferences_path_that_is_not_a_regular_file_is_never_opened_but_set_aside(string kind, string fault)
    {
        using var sandbox = new AssetSandbox();
        Directory.CreateDirectory(sandbox.UserFolder);
        if (kind == "fifo")
        {
            // Opening a pipe for reading waits for a writer that never comes.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", sandbox.PreferencesPath);
            mkfifo.WaitForExit();
        }
        else
        {
            // The inner folder makes the path a folder with content, which has to be set aside as
            // it is.
            Directory.CreateDirectory(Path.Combine(sandbox.PreferencesPath, "inside"));
        }

        // Runs on another thread so that a blocked open fails the test after ten seconds instead
        // of hanging the run. WhenAny returns whichever task ends first, and it must be the read.
        Task<bool> read = Task.Run(() => Preferences.HasKey("a"));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.False(await read);

        string line = Assert.Single(sandbox.Lines(LogLevel.Error, sandbox.PreferencesPath));
        Assert.Contains(fault, line);
        // Lists entries of every kind, since what was set aside here may be a folder or a pipe.
        Assert.Single(Directory.GetFileSystemEntries(sandbox.UserFolder, Preferences.FileName + ".corrupt-*"));
        Preferences.SetInt("a", 2);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(2, Preferences.GetInt("a"));
    }
}
