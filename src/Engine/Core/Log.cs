namespace Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Text, DateTime Time);

/// <summary>Receives every log line. Sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The process-wide log. Lines go to every registered sink; the console sink is there
/// from the start. Thread-safe: sinks are called under one lock so lines never interleave.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, DateTime.Now);
        lock (Gate)
        {
            foreach (ILogSink sink in _sinks)
            {
                sink.Write(entry);
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks.Where(s => s != sink)];
        }
    }

    /// <summary>Removes every sink of type <typeparamref name="TSink"/> (for example the console in quiet runs).</summary>
    public static void RemoveSinks<TSink>() where TSink : ILogSink
    {
        lock (Gate)
        {
            _sinks = [.. _sinks.Where(s => s is not TSink)];
        }
    }
}

/// <summary>Writes warnings and errors to standard error, the rest to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }
        TextWriter w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(Format(entry));
    }

    internal static string Format(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warning] " + entry.Text,
        LogLevel.Error => "[error] " + entry.Text,
        _ => entry.Text,
    };
}

/// <summary>
/// Appends lines with a time stamp to a file, flushing each line so a crash keeps them. Opens
/// with the system's append flag, so a file marked append-only is appended to, and never through
/// a link. When a write fails (a full disk, the file-size limit) the sink says so once and writes
/// nothing more: the console still has every line, and the game goes on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private bool _failed;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(GameFile.OpenAppend(path)) { AutoFlush = true };
    }

    /// <summary>The sink, or none with the reason when the file cannot be opened.</summary>
    public static FileLogSink? TryOpen(string path, out string? problem)
    {
        try
        {
            problem = null;
            return new FileLogSink(path);
        }
        catch (GameFileException e)
        {
            problem = e.Reason;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    public string Path { get; }

    /// <summary>Why the log stopped being written, or none while it is.</summary>
    public string? Failure { get; private set; }

    public void Write(in LogEntry entry)
    {
        if (_failed) return;
        try
        {
            _writer.WriteLine($"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Format(entry)}");
        }
        catch (Exception e) when (GameFile.IsFileFault(e))
        {
            _failed = true;
            Failure = GameFile.Failure(Path, "could not be written", e).Reason;
            // Under the log's lock already (it is re-entrant); this sink takes no more lines.
            Log.Warning($"The log file '{Path}' {Failure}; logging to the console only from here on");
        }
    }

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (Exception e) when (GameFile.IsFileFault(e))
        {
            // The last buffered bytes had nowhere to go; the failure was said when it happened.
        }
    }
}

/// <summary>Keeps lines in memory; tests read them and the game's error counter uses it.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) { return [.. _entries]; } }
    }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public IEnumerable<string> Errors => Lines(LogLevel.Error);

    public bool Contains(string text) => Entries.Any(e => e.Text == text);

    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }
}
