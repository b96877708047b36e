namespace Engine.Desktop;

/// <summary>
/// The per-user data folder of one run, held for the run: the replay's own folder or the one
/// asked for, its lock (<see cref="DataFolder"/>), the start-up profile and the log file in it.
/// </summary>
internal sealed class RunFolder : IDisposable
{
    public const string LogFileName = "game.log";
    public const string StartupProfileFileName = "startup.jit";

    private readonly DataFolder _folder;

    private RunFolder(DataFolder folder, FileLogSink? log)
    {
        _folder = folder;
        Log = log;
    }

    public FileLogSink? Log { get; }

    /// <summary>Takes the folder. A replay plays in a new folder of its own, removed at the end: it is locked
    /// first, and only then are the recorded settings written into it.</summary>
    public static RunFolder Take(HostOptions options, InputReplay? replay)
    {
        if (replay != null) UserData.Folder = SessionRecording.NewReplayFolder();
        else if (options.DataDir != null) UserData.Folder = options.DataDir;
        DataFolder folder = DataFolder.Take(UserData.Folder, removeAtEnd: replay != null);
        try
        {
            if (replay != null) SessionRecording.PutPreferences(replay, folder.Path);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
        // The runtime notes which methods it compiled during the start and, on later starts,
        // compiles them on spare cores ahead of the game's thread.
        System.Runtime.ProfileOptimization.SetProfileRoot(folder.Path);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfileFileName);
        string logPath = Path.Combine(folder.Path, LogFileName);
        FileLogSink? log = FileLogSink.TryOpen(logPath, out string? problem);
        if (log != null) Engine.Log.AddSink(log);
        else Engine.Log.Warning($"The log file '{logPath}' could not be opened ({problem}); logging to the console only");
        return new RunFolder(folder, log);
    }

    public void Dispose()
    {
        if (Log != null)
        {
            Engine.Log.RemoveSink(Log);
            Log.Dispose();
        }
        _folder.Dispose();
    }
}
