using System.Text.Json;

namespace Engine;

/// <summary>
/// An app-events service that keeps everything on this machine: each call is one JSON line in
/// "app-events.jsonl" in the per-user data folder and a line in the log. It sends nothing anywhere
/// and needs no key. Initialisation completes at the end of the next frame of the current world.
/// </summary>
public sealed class LocalAppEventsService : IAppEventsService
{
    public const string FileName = "app-events.jsonl";

    private readonly object _gate = new();
    private Action<bool>? _onHideGame;

    public bool IsInitialized { get; private set; }

    public string FilePath => Path.Combine(UserData.Folder, FileName);

    /// <summary>Calls made so far, as written to the file.</summary>
    public List<string> Recorded { get; } = [];

    public void Initialize(Action onInitComplete, Action<bool> onHideGame)
    {
        _onHideGame = onHideGame;
        World? world = World.Current;
        if (world is null)
        {
            Complete(onInitComplete);
            return;
        }
        int requested = world.Time.FrameCount;
        void OnFrameEnded()
        {
            if (world.Time.FrameCount <= requested + 1)
            {
                return;
            }
            world.FrameEnded -= OnFrameEnded;
            Complete(onInitComplete);
        }
        world.FrameEnded += OnFrameEnded;
    }

    public void ActivateApp() => Record(new Dictionary<string, object?> { ["kind"] = "activate" });

    public void LogAppEvent(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
        Record(new Dictionary<string, object?>
        {
            ["kind"] = "event",
            ["name"] = eventName,
            ["value"] = valueToSum,
            ["parameters"] = parameters ?? new Dictionary<string, object>(),
        });

    /// <summary>Raises the hide callback as the service would when its own view covers or uncovers the game.</summary>
    public void SimulateHide(bool isGameShown) => _onHideGame?.Invoke(isGameShown);

    private void Complete(Action onInitComplete)
    {
        IsInitialized = true;
        Record(new Dictionary<string, object?> { ["kind"] = "initialized" });
        onInitComplete();
    }

    private void Record(Dictionary<string, object?> entry)
    {
        entry["time"] = DateTime.UtcNow.ToString("O");
        string line = JsonSerializer.Serialize(entry);
        lock (_gate)
        {
            Recorded.Add(line);
            try
            {
                Append(line);
            }
            catch (Exception e) when (GameFile.IsFileFault(e))
            {
                Log.Warning($"App events: the file {GameFile.Failure(FilePath, "could not be written", e).Message}; this record is kept in memory only");
            }
        }
        Log.Info("App event recorded: " + line);
    }

    /// <summary>
    /// Appends one record on a line of its own. A file whose last line was cut short (a crash
    /// mid-write, or damage) is kept as it is: the record starts on the next line, and the broken
    /// line is reported once, since after this append the file ends cleanly again.
    /// </summary>
    private void Append(string line)
    {
        Directory.CreateDirectory(UserData.Folder);
        string path = FilePath;
        using FileStream stream = GameFile.OpenAppend(path, alsoRead: true);
        bool brokenTail = false;
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            brokenTail = stream.ReadByte() != '\n';
        }
        stream.Write(System.Text.Encoding.UTF8.GetBytes((brokenTail ? "\n" : "") + line + "\n"));
        if (brokenTail)
        {
            Log.Warning($"App events file '{path}' ended in a broken line (cut short or damaged); "
                + "it is kept as it is and new records start on the next line");
        }
    }
}
