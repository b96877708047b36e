namespace Engine.Desktop;

/// <summary>
/// Makes the per-user data folder ready and holds it for this run. One running copy of the game
/// owns the folder: two would each write their own view of the settings over the other's, and
/// interleave the log and the app events. The hold is a kernel lock on "game.lock", so it ends
/// with the process however that ends (even a kill) and never goes stale.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string LockFileName = "game.lock";

    private readonly FileStream _lock;
    private readonly bool _removeAtEnd;

    private DataFolder(string path, FileStream held, bool removeAtEnd)
    {
        Path = path;
        _lock = held;
        _removeAtEnd = removeAtEnd;
    }

    public string Path { get; }

    /// <summary>Creates the folder if needed and takes it; a plain-words <see cref="DesktopStartException"/> when that fails.
    /// The lock is the first thing taken in the folder: nothing is written there before it is held.
    /// A folder of a run's own (a replay's) is removed with everything in it when the run ends.</summary>
    public static DataFolder Take(string path, bool removeAtEnd = false)
    {
        if (Problem(path) is string problem) throw new DesktopStartException(problem);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DesktopStartException($"the data folder '{path}' could not be made: {e.Message}");
        }
        string lockPath = System.IO.Path.Combine(path, LockFileName);
        if (!OperatingSystem.IsLinux()) return TakePortably(path, lockPath, removeAtEnd);
        FileStream held;
        try
        {
            held = GameFile.OpenAppend(lockPath);
        }
        catch (GameFileException e)
        {
            throw new DesktopStartException($"the data folder '{path}' cannot be used: {LockFileName} {e.Reason}");
        }
        try
        {
            if (FileChecks.TryLock(held.SafeFileHandle)) return new DataFolder(path, held, removeAtEnd);
        }
        catch (IOException e)
        {
            held.Dispose();
            throw new DesktopStartException($"the data folder '{path}' cannot be used: {LockFileName} could not be locked: {e.Message}");
        }
        held.Dispose();
        throw InUse(path);
    }

    /// <summary>Elsewhere .NET's own sharing lock holds the file (links are followed there).</summary>
    private static DataFolder TakePortably(string path, string lockPath, bool removeAtEnd)
    {
        try
        {
            return new DataFolder(path, new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), removeAtEnd);
        }
        catch (IOException) when (FileChecks.KindOf(lockPath) == PathKind.Regular)
        {
            throw InUse(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DesktopStartException($"the data folder '{path}' cannot be used: {LockFileName} could not be opened: {e.Message}");
        }
    }

    private static DesktopStartException InUse(string path) => new($"the data folder '{path}' is in use by another running copy of the game; "
        + "close that one first, or give this one another --data-dir");

    /// <summary>Why a path cannot become the data folder because it or a parent is not a folder; none when it can.</summary>
    public static string? Problem(string path) => FileChecks.FileInTheWayOf(path) switch
    {
        null => null,
        string file when file == System.IO.Path.GetFullPath(path) => $"the data folder '{path}' is a file, not a folder",
        string file => $"the data folder '{path}' cannot be made: '{file}' is a file, not a folder",
    };

    public void Dispose()
    {
        _lock.Dispose();
        if (!_removeAtEnd) return;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay's data folder '{Path}' could not be removed: {e.Message}");
        }
    }
}
