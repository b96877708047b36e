using Engine;

namespace Soak.Tests;

/// <summary>Keeps only the error lines: a long run's info lines would otherwise count as the scene's memory growth.</summary>
public sealed class ErrorSink : ILogSink
{
    private readonly List<string> _errors = [];

    public int Count
    {
        get { lock (_errors) { return _errors.Count; } }
    }

    public string this[int index]
    {
        get { lock (_errors) { return _errors[index]; } }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            lock (_errors)
            {
                _errors.Add(entry.Text);
            }
        }
    }
}
