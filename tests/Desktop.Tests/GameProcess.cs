using System.Diagnostics;
using System.Text;

namespace Desktop.Tests;

/// <summary>
/// The built game executable running in a real window, with its own data folder. Output and
/// the log file are kept so a failing test can show them.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private GameProcess(Process process, string dataDir)
    {
        _process = process;
        DataDir = dataDir;
    }

    public string DataDir { get; }
    public string LogPath => Path.Combine(DataDir, "game.log");
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public string LogText => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
            }
            throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The executable (src/Launcher's Game.dll) built in the same configuration as these tests.</summary>
    public static string GameDll
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
            string dll = Path.Combine(RepoRoot, "src", "Launcher", "bin", config, "net10.0", "Game.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("build the game first", dll);
        }
    }

    public static GameProcess Start(params string[] args) => Start(null, args);

    public static GameProcess Start(IDictionary<string, string?>? environment, params string[] args) =>
        StartIn(Directory.CreateTempSubdirectory("game-test-").FullName, environment, args);

    /// <summary>Starts the game on a data folder of the test's choosing (which it need not be able to use).</summary>
    public static GameProcess StartIn(string dataDir, IDictionary<string, string?>? environment, params string[] args) =>
        Launch(dataDir, true, environment, args);

    /// <summary>Starts a replay, which plays in a data folder of its own (its log is in <see cref="Output"/>);
    /// <see cref="DataDir"/> is only the working folder.</summary>
    public static GameProcess StartReplay(string recording, IDictionary<string, string?>? environment = null) =>
        Launch(Directory.CreateTempSubdirectory("game-test-").FullName, false, environment, ["--replay", recording]);

    /// <summary>Starts the game as <paramref name="command"/> runs it: "bash -c" with the command line, the game's own
    /// command line in "$@" (for limits set with ulimit before the game starts).</summary>
    public static GameProcess StartUnder(string command, string dataDir, IDictionary<string, string?>? environment, params string[] args) =>
        Launch(dataDir, true, environment, args, command);

    /// <summary>Starts the game from <paramref name="dll"/> (a copy of the build whose files a test may edit).</summary>
    public static GameProcess StartBuild(string dll, string dataDir, IDictionary<string, string?>? environment, params string[] args) =>
        Launch(dataDir, true, environment, args, dll: dll);

    private static GameProcess Launch(string dataDir, bool passDataDir, IDictionary<string, string?>? environment, string[] args, string? shell = null,
        string? dll = null)
    {
        var psi = new ProcessStartInfo(shell == null ? "dotnet" : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Directory.Exists(dataDir) ? dataDir : Path.GetTempPath(),
        };
        if (shell != null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(shell + "; exec dotnet \"$@\"");
            psi.ArgumentList.Add("game");
        }
        psi.ArgumentList.Add(dll ?? GameDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (passDataDir)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
        }
        // Several windows share the test screen and each new one takes the focus: pausing on
        // losing it is left to the test that asks for it.
        psi.Environment["PAUSE_ON_FOCUS"] = "0";
        if (environment != null)
        {
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
            }
        }
        var p = new Process { StartInfo = psi };
        var game = new GameProcess(p, dataDir);
        p.OutputDataReceived += (_, e) => game.Append(e.Data);
        p.ErrorDataReceived += (_, e) => game.Append(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits for the process to end; fails with its output when it takes too long.</summary>
    public int WaitForExit(int timeoutSeconds = 90)
    {
        if (!_process.WaitForExit(timeoutSeconds * 1000))
        {
            _process.Kill(true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s. Output:\n{Output}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until the log file holds a line containing <paramref name="text"/>.</summary>
    public void WaitForLog(string text, int timeoutSeconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < timeoutSeconds)
        {
            if (LogText.Contains(text, StringComparison.Ordinal)) return;
            if (_process.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no log line '{text}' after {sw.Elapsed.TotalSeconds:0} s. Log:\n{LogText}\nOutput:\n{Output}");
    }

    /// <summary>Copies a screenshot from the data folder to screens/ beside the tests (kept for a look) and returns the copy.</summary>
    public string KeepScreenshot(string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string kept = Path.Combine(dir, name);
        File.Copy(Path.Combine(DataDir, name), kept, true);
        return kept;
    }

    public int Id => _process.Id;

    /// <summary>Sends a signal (SIGTERM is 15) to the game.</summary>
    public void Signal(int signal)
    {
        if (SendSignal(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed");
    }

    /// <summary>Ends the game at once, as SIGKILL does: nothing of the game's runs after it.</summary>
    public void Kill() => _process.Kill();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    public string[] ErrorLines() => LogText.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }
}
