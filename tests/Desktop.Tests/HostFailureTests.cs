/*
 * Runs the real game against broken surroundings and checks its exit code, console output and log:
 * screenshot paths that cannot be written, log files that cannot be opened, a data folder that is
 * a file, and a data folder already in use. The two tests with several cases run them in parallel,
 * gather faults in a shared bag and assert once at the end, so one failing case does not hide the
 * others. File attributes set to provoke a failure are taken off in finally blocks.
 */
using System.Collections.Concurrent;

namespace Desktop.Tests;

/// <summary>Failures outside the normal path, through the real executable: each is one clear line and nothing claims success.</summary>
[Collection(WindowCollection.Name)]
public sealed class HostFailureTests
{
    /// <summary>
    /// Picks how a refusal is provoked: root needs chattr, other users get by with chmod. It also
    /// decides whether the log cases that need chattr run.
    /// </summary>
    private static bool IsRoot => Environment.UserName == "root";

    [Fact]
    public async Task A_screenshot_that_cannot_be_written_exits_non_zero_with_one_error_and_no_claim_of_success()
    {
        string dir = Directory.CreateTempSubdirectory("shots-").FullName;
        string readOnly = Path.Combine(dir, "read-only");
        Directory.CreateDirectory(readOnly);
        string aFile = Path.Combine(dir, "a-file");
        File.WriteAllText(aFile, "");
        SettingsSurvivalTests.Run("mkfifo", Path.Combine(dir, "pipe.png"));
        // Root ignores permission bits; an immutable folder refuses it too.
        SettingsSurvivalTests.Run(IsRoot ? "chattr" : "chmod", IsRoot ? "+i" : "555", readOnly);
        using SmallDisk? disk = SmallDisk.WhyNot == null ? new SmallDisk() : null;
        // Filled before any game starts, since the cases run at the same time. Null here means no
        // small disk could be made.
        disk?.Fill();
        try
        {
            // Fault is the exact end of the expected line, after the quoted path. The pipe case
            // must print "error: the screenshot '.../pipe.png' is not a regular file (a pipe,
            // socket or device)".
            var cases = new List<(string Name, string Path, string Fault)>
            {
                ("read-only folder", Path.Combine(readOnly, "shot.png"), "could not be written: permission denied"),
                ("pipe", Path.Combine(dir, "pipe.png"), "is not a regular file (a pipe, socket or device)"),
                ("folder that is a file", Path.Combine(aFile, "shot.png"), $"cannot be made: '{aFile}' is a file, not a folder"),
            };
            // Without the right to mount a small disk, the full-disk case is left out.
            if (disk != null) cases.Add(("full disk", Path.Combine(disk.Folder, "shot.png"), "could not be written: the disk is full"));
            var faults = new ConcurrentBag<string>();
            await Task.WhenAll(cases.Select(c => Task.Run(() =>
            {
                using var game = GameProcess.Start("--scene", "Demo", "--frames", "5", "--screenshot", c.Path);
                int code = game.WaitForExit();
                string[] errors = [.. game.Output.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal))];
                if (code != 1) faults.Add($"{c.Name}: exit code {code}");
                // The length test comes first, so an empty array is never indexed.
                if (errors.Length != 1 || errors[0] != $"error: the screenshot '{c.Path}' {c.Fault}")
                {
                    faults.Add($"{c.Name}: expected one error about {c.Path} ({c.Fault}), got:\n{game.Output}");
                }
                if ((game.Output + game.LogText).Contains("Screenshot written", StringComparison.Ordinal)) faults.Add($"{c.Name}: success was claimed");
            })));
            Assert.True(faults.IsEmpty, string.Join("\n", faults));
            Assert.Empty(Directory.GetFiles(readOnly));
            // The pipe must still be a pipe: a regular file there would mean the game had replaced
            // it.
            Assert.Equal(Engine.PathKind.Special, Engine.FileChecks.EntryKindOf(Path.Combine(dir, "pipe.png")));
        }
        finally
        {
            // Must come before the delete, because even root cannot remove an immutable folder.
            SettingsSurvivalTests.Run(IsRoot ? "chattr" : "chmod", IsRoot ? "-i" : "755", readOnly);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_log_file_that_cannot_be_opened_leaves_the_game_running_on_the_console_and_an_append_only_one_is_appended_to()
    {
        // Attribute is a chattr flag put on after Make has written the old line; Opens says
        // whether the game should then manage to log to the file.
        var cases = new (string Name, Action<string> Make, string? Attribute, bool Opens)[]
        {
            ("folder", log => Directory.CreateDirectory(log), null, false),
            ("pipe", log => SettingsSurvivalTests.Run("mkfifo", log), null, false),
            ("immutable", log => File.WriteAllText(log, "old line\n"), "+i", false),
            ("append-only", log => File.WriteAllText(log, "old line\n"), "+a", true),
        };
        var faults = new ConcurrentBag<string>();
        // Setting these attributes takes root, so other users run only the folder and pipe cases.
        await Task.WhenAll(cases.Where(c => c.Attribute == null || IsRoot).Select(c => Task.Run(() =>
        {
            string dataDir = Directory.CreateTempSubdirectory("game-test-").FullName;
            string log = Path.Combine(dataDir, "game.log");
            c.Make(log);
            if (c.Attribute != null) SettingsSurvivalTests.Run("chattr", c.Attribute, log);
            try
            {
                using var game = GameProcess.StartIn(dataDir, null, "--scene", "Demo", "--frames", "5");
                int code = game.WaitForExit();
                string[] warnings = [.. game.Output.Split('\n').Where(l => l.StartsWith("[warning] The log file", StringComparison.Ordinal))];
                if (code != 0) faults.Add($"{c.Name}: exit code {code}:\n{game.Output}");
                if (warnings.Length != (c.Opens ? 0 : 1)) faults.Add($"{c.Name}: {warnings.Length} warnings about the log file:\n{game.Output}");
                if (!game.Output.Contains("Window ready", StringComparison.Ordinal)) faults.Add($"{c.Name}: the game did not start");
                // Only these cases leave a regular file to read: reading a folder throws, and
                // reading a pipe with no writer blocks.
                if (c.Attribute != null)
                {
                    string text = File.ReadAllText(log);
                    if (!text.StartsWith("old line\n", StringComparison.Ordinal)) faults.Add($"{c.Name}: the old log was lost");
                    if (c.Opens != text.Contains("Window ready", StringComparison.Ordinal)) faults.Add($"{c.Name}: appended = {!c.Opens}");
                }
            }
            finally
            {
                // Drops the sign and reverses it, so "+a" becomes "-a"; with the attribute still
                // on, the file could not be deleted.
                if (c.Attribute != null) SettingsSurvivalTests.Run("chattr", "-" + c.Attribute[1..], log);
            }
        })));
        Assert.True(faults.IsEmpty, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("", "is a file, not a folder")]
    [InlineData("inside", "cannot be made: '{file}' is a file, not a folder")]
    public void A_data_folder_that_is_a_file_is_refused_in_words(string below, string fault)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("game-test-").FullName, "data");
        File.WriteAllText(file, "");
        // Empty makes the file itself the data folder; "inside" asks for a folder beneath it, and
        // that message names both paths.
        string dataDir = below.Length == 0 ? file : Path.Combine(file, below);
        using var game = GameProcess.StartIn(dataDir, null, "--frames", "5");
        Assert.Equal(1, game.WaitForExit());
        Assert.Equal($"error: the data folder '{dataDir}' {fault.Replace("{file}", file, StringComparison.Ordinal)}", game.Output.Trim());
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_the_first_keeps_its_folder()
    {
        using var first = GameProcess.Start("--frames", "3000");
        // Waits until the first copy is up, so the second surely finds the folder taken.
        first.WaitForLog("Window ready");
        using var second = GameProcess.StartIn(first.DataDir, null, "--frames", "5");
        Assert.Equal(1, second.WaitForExit());
        Assert.Equal($"error: the data folder '{first.DataDir}' is in use by another running copy of the game; "
            + "close that one first, or give this one another --data-dir", second.Output.Trim());

        // Signal 15 is SIGTERM; the first copy must still end normally with code 0.
        first.Signal(15);
        Assert.Equal(0, first.WaitForExit());
        // A second such line would mean the refused copy had also started up and logged here.
        Assert.Single(first.LogText.Split('\n'), l => l.Contains("Window ready", StringComparison.Ordinal));
        Assert.Empty(first.ErrorLines());
    }
}
