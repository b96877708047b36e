using System.Collections.Concurrent;
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The player's settings outlive every way the game can end: a stop from outside (signals, the
/// window destroyed, the display gone) saves them, logs one line and exits 0; a kill at any moment
/// loses nothing older than the save delay and never leaves a damaged file. Runs go side by side,
/// each in its own window driven by its own input script, so no shared pointer is needed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsSurvivalTests
{
    /// <summary>The game's save delay (half a second) and a quarter second for the write on a loaded machine.</summary>
    private static readonly TimeSpan SavedWithin = TimeSpan.FromMilliseconds(500 + 250);

    [Fact]
    public async Task Every_stop_from_outside_saves_the_settings_logs_one_line_and_exits_0()
    {
        string script = SettingsStore.FlipScript(changes: 2, spacing: 20);
        using var display = PrivateDisplay.Start();
        var ways = new (string Name, string Reason, IDictionary<string, string?>? Environment, Action<GameProcess> Stop)[]
        {
            ("SIGTERM", "SIGTERM received", null, g => g.Signal(15)),
            ("SIGINT", "SIGINT received", null, g => g.Signal(2)),
            ("SIGHUP", "SIGHUP received", null, g => g.Signal(1)),
            ("SIGQUIT", "SIGQUIT received", null, g => g.Signal(3)),
            ("window closed", "the window was destroyed", null, g => CloseWindowOf(g.Id)),
            ("close button", "the window was closed", null, g => WindowManagerClose.Send(XInput.FindWindow("Tinkerbox", g))),
            ("display lost", "the connection to the display was lost", new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, _ => display.Stop()),
        };
        // A signal this process was started with ignored (a background job of a shell without job
        // control ignores SIGINT and SIGQUIT, nohup ignores SIGHUP) is ignored by the game too, as
        // it should be.
        var numbers = new Dictionary<string, int> { ["SIGHUP"] = 1, ["SIGINT"] = 2, ["SIGQUIT"] = 3 };
        ways = [.. ways.Where(w => !numbers.TryGetValue(w.Name, out int signal) || !InheritedIgnored(signal))];
        var faults = new ConcurrentBag<string>();
        await Task.WhenAll(ways.Select(way => Task.Run(() =>
        {
            using var game = GameProcess.Start(way.Environment, "--input", script);
            try
            {
                game.WaitForLog("Setting changed: back button off");
                way.Stop(game);
                int code = game.WaitForExit(60);
                string[] stops = [.. game.LogText.Split('\n').Where(l => l.Contains(" Stopped: ", StringComparison.Ordinal))];
                string saved = $"Stopped: {way.Reason}; settings saved";
                if (code != 0) faults.Add($"{way.Name}: exit code {code}");
                if (stops.Length != 1 || !stops[0].EndsWith(saved, StringComparison.Ordinal)) faults.Add($"{way.Name}: expected one line '{saved}', got [{string.Join(" | ", stops)}]");
                if (SettingsStore.Read(Path.Combine(game.DataDir, "preferences.json")) != (0, 0)) faults.Add($"{way.Name}: the settings were not saved");
                if (game.ErrorLines().Length > 0 || game.Output.Contains("X Error", StringComparison.Ordinal)) faults.Add($"{way.Name}: errors:\n{game.Output}");
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException or IOException)
            {
                faults.Add($"{way.Name}: {e.Message}");
            }
        })));
        Assert.True(faults.IsEmpty, string.Join("\n", faults));
    }

    /// <summary>Whether this process runs with the signal ignored (its children inherit that).</summary>
    private static bool InheritedIgnored(int signal)
    {
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Fact]
    public async Task Killed_at_forty_fixed_random_moments_while_switches_flip_no_change_older_than_the_save_delay_is_lost_and_no_file_is_damaged()
    {
        // A switch flips every 20 frames (a third of a second at most), so at most three changes
        // fall inside the allowed window and the stored pair tells which change it holds.
        string script = SettingsStore.FlipScript(changes: 14, spacing: 20);
        var faults = new ConcurrentBag<string>();
        int checkedChanges = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, 40), new ParallelOptions { MaxDegreeOfParallelism = 10 }, async (run, _) =>
        {
            int seed = 2400 + run;
            var random = new Random(seed);
            using var game = GameProcess.Start("--input", script);
            try
            {
                game.WaitForLog("Setting changed: ");
                await Task.Delay(random.Next(0, 3000), CancellationToken.None);
                DateTime killedAt = DateTime.Now;
                game.Kill();
                game.WaitForExit(30);

                var states = SettingsStore.LoggedStates(game.LogText);
                string file = Path.Combine(game.DataDir, "preferences.json");
                if (Directory.GetFileSystemEntries(game.DataDir, "preferences.json.corrupt-*").Length > 0) faults.Add($"seed {seed}: a file was set aside as corrupt");
                (int, int) stored;
                try
                {
                    stored = SettingsStore.Read(file);
                }
                catch (System.Text.Json.JsonException e)
                {
                    faults.Add($"seed {seed}: damaged preferences file: {e.Message}");
                    return;
                }
                // Every change older than the allowed delay must be in the file: it holds that change's state or a later one.
                int mustHave = states.FindLastIndex(s => s.Time <= killedAt - SavedWithin);
                if (mustHave < 0) mustHave = 0;
                Interlocked.Add(ref checkedChanges, mustHave);
                if (!states.Skip(mustHave).Any(s => s.State == stored))
                {
                    faults.Add($"seed {seed}: stored {stored}, but change {mustHave} of {states.Count - 1} ({states[mustHave].State} at "
                        + $"{states[mustHave].Time:HH:mm:ss.fff}) is older than the delay; killed at {killedAt:HH:mm:ss.fff}");
                }
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException or IOException)
            {
                faults.Add($"seed {seed}: {e.Message}");
            }
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults));
        Assert.True(checkedChanges > 40, $"the kills came too early to check saved changes ({checkedChanges})");
    }

    private static void CloseWindowOf(int pid)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 20)
        {
            string id = Run("xdotool", "search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            if (id.Length > 0)
            {
                Run("xdotool", "windowclose", id.Trim());
                return;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window of process {pid}");
    }

    internal static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}

/// <summary>A virtual X screen of the test's own, so it can be taken away under a running game.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;
    private readonly int _number;

    private PrivateDisplay(Process server, int number)
    {
        _server = server;
        _number = number;
        Name = $":{number}";
    }

    public string Name { get; }

    /// <summary>Starts a server that picks a free display number itself (-displayfd) and says which.</summary>
    public static PrivateDisplay Start()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.BeginErrorReadLine();
        Task<string?> number = server.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(number.Result, out int n))
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 10 && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            return new PrivateDisplay(server, n);
        }
        if (!server.HasExited) server.Kill();
        server.Dispose();
        throw new InvalidOperationException("the private X screen (Xvfb -displayfd) did not say its display number");
    }

    public void Stop()
    {
        if (!_server.HasExited) _server.Kill();
    }

    public void Dispose()
    {
        Stop();
        _server.WaitForExit();
        _server.Dispose();
        // A killed X server leaves its lock and socket behind: every run would take a number for good.
        RemoveFiles(_number);
    }

    private static void RemoveFiles(int n)
    {
        foreach (string f in new[] { $"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}" })
        {
            try
            {
                File.Delete(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone already.
            }
        }
    }
}
