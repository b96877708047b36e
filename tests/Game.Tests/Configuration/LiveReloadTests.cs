/*
 * Checks that configuration files changed on disk reach a running world, and that unusable ones
 * are refused with one error while the old values stay. The first test saves real edits and polls
 * the reloader until each has had its effect. The second drives the reloader by hand, with its own
 * clock and an explicit note of the changed file. Both hold on to the instance loaded at the
 * start, because a reload must update that object and not replace it.
 */
using Engine;
using Game.Tests.Framework;

namespace Game.Tests.ConfigurationAssets;

/// <summary>Configuration edited on disk while a world runs: good saves apply in place, bad ones change nothing.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LiveReloadTests
{
    private const string Good = """
        {
          "type": "GUIConfiguration",
          "data": {
            "showScreenTime": 0.5,
            "hideScreenTime": 0.35
          }
        }
        """;

    [Fact]
    public void Edits_apply_within_a_second_and_a_bad_edit_changes_nothing_until_the_next_good_save()
    {
        using var sandbox = new ConfigurationSandbox();
        // Starts from 0.35, so that the first save of the good text is a visible change.
        string file = sandbox.WriteConfiguration("GUI.json", Good.Replace("0.5", "0.35"));
        using var world = new World(new WorldOptions { MultithreadedPhysics = false });
        using var reloader = new AssetReloader(sandbox.ResourceRoot);
        GUIConfiguration held = GUIConfiguration.instance!;
        Assert.Equal(0.35f, held.showScreenTime);

        // Saves the text, then runs reloader and world in turns for up to one second of real time,
        // until the condition holds.
        void SaveAndWait(string text, Func<bool> done)
        {
            File.WriteAllText(file, text);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && clock.Elapsed.TotalSeconds < 1.0)
            {
                reloader.Update();
                world.Step(1 / 60f);
                Thread.Sleep(10);
            }
            Assert.True(done(), $"not applied within a second of saving: {text}");
        }

        SaveAndWait(Good, () => held.showScreenTime == 0.5f);
        Assert.Same(held, GUIConfiguration.instance); // readers holding it see the new value
        Assert.Equal("", reloader.Problem);

        (string Text, string Fault)[] bad =
        [
            (Good.Replace("0.5,", "0.5"), "line 5"),                          // malformed: a comma missing
            (Good.Replace("showScreenTime", "showScreenTme"), "showScreenTme"), // a misspelled field
            (Good.Replace("0.5", "\"slow\""), "line 4"),                       // a wrong type
            (Good.Replace("0.5", "-5"), "-5, outside its range 0 to 10; kept 0.5"), // out of its range: the value in force stays, and is named
        ];
        foreach ((string text, string fault) in bad)
        {
            // Counted before the save, because the growth of this count is the sign that the bad
            // text was processed.
            int errors = sandbox.Capture.Errors.Count();
            SaveAndWait(text, () => sandbox.Capture.Errors.Count() > errors);
            string error = sandbox.Capture.Errors.Last();
            Assert.Contains("_Configuration/GUI.json", error);
            Assert.Contains(fault, error);
            Assert.Equal(error, reloader.Problem);
            // The bad saves follow each other with no good one between, so the value must survive
            // all four.
            Assert.Equal(0.5f, held.showScreenTime);
            Assert.Equal(errors + 1, sandbox.Capture.Errors.Count()); // one line per bad save
        }

        SaveAndWait(Good.Replace("0.5", "0.8"), () => held.showScreenTime == 0.8f);
        Assert.Equal("", reloader.Problem);
    }

    [Theory]
    [InlineData("a link to /dev/zero", "is not a regular file")]
    [InlineData("a link to /dev/urandom", "is not a regular file")]
    [InlineData("a pipe nobody writes to", "is not a regular file")]
    [InlineData("a file of 17 MB", "is larger than 16 MB")]
    public async Task A_name_saved_over_with_what_is_no_regular_file_is_refused_at_once_without_reading_it(string what, string fault)
    {
        using var sandbox = new ConfigurationSandbox();
        string file = sandbox.WriteConfiguration("GUI.json", Good);
        using var world = new World(new WorldOptions { MultithreadedPhysics = false });
        // Stands in for the reloader's clock; the lambda captures the variable, so adding to it
        // moves the reloader's time without waiting.
        long now = 0;
        // The reloader gets another root than the one holding the file, so the change reaches it
        // through Note.
        using var reloader = new AssetReloader(Path.Combine(sandbox.Dir, "unwatched"), () => now);
        // Loads the good file before it is replaced, so there is a value of 0.5 to keep.
        GUIConfiguration held = GUIConfiguration.instance!;
        // Saved as an editor saves: a new file renamed over the old name.
        string staged = file + ".new";
        switch (what)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(staged, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(staged, "/dev/urandom"); break;
            case "a pipe nobody writes to": System.Diagnostics.Process.Start("mkfifo", staged).WaitForExit(); break;
            // 17 << 20 is 17,825,792 bytes, above the limit of 16 MB, which is 16,777,216.
            default: File.WriteAllBytes(staged, new byte[17 << 20]); break;
        }
        File.Move(staged, file, overwrite: true);
        reloader.Note(file);
        now += 1000;

        // Reading an endless device or a pipe without a writer would never return. Update
        // therefore runs on another thread, and if the 10-second delay finishes first the test
        // fails instead of hanging.
        Task update = Task.Run(reloader.Update);
        Assert.Same(update, await Task.WhenAny(update, Task.Delay(TimeSpan.FromSeconds(10))));

        string error = Assert.Single(sandbox.Capture.Errors, e => e.Contains("GUI.json"));
        // The split drops whatever follows in parentheses, and the wording before it must match
        // exactly.
        Assert.Equal($"_Configuration/GUI.json not reloaded: it {fault}", error.Split(" (")[0]);
        Assert.Equal(error, reloader.Problem);
        Assert.Equal(0.5f, held.showScreenTime);
    }
}
