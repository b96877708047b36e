using Engine;

namespace Soak.Tests;

/// <summary>
/// What every soak-style test sets up: a temporary user folder, error lines collected, the console
/// quiet; put back as it was afterwards.
/// </summary>
public sealed class SoakSandbox : IDisposable
{
    private readonly string _userFolder;

    public SoakSandbox(string prefix)
    {
        _userFolder = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        UserData.Folder = _userFolder;
        Log.AddSink(Errors);
        Log.RemoveSinks<ConsoleLogSink>();
    }

    public ErrorSink Errors { get; } = new();

    public void Dispose()
    {
        Log.RemoveSink(Errors);
        Log.AddSink(new ConsoleLogSink());
        try
        {
            Directory.Delete(_userFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
