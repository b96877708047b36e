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

    private DataFolder(string path, FileStream held)
    {
        Path = path;
        _lock = held;
    }

    public string Path { get; }

    /// <summary>Creates the folder if needed and takes it; a plain-words <see cref="DesktopStartException"/> when that fails.</summary>
    public static DataFolder Take(string path)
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
        try
        {
            return new DataFolder(path, new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (FileChecks.KindOf(lockPath) == PathKind.Regular)
        {
            throw new DesktopStartException($"the data folder '{path}' is in use by another running copy of the game; "
                + "close that one first, or give this one another --data-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DesktopStartException($"the data folder '{path}' cannot be used: {LockFileName} could not be opened: {e.Message}");
        }
    }

    /// <summary>Why a path cannot become the data folder because it or a parent is not a folder; none when it can.</summary>
    public static string? Problem(string path) => FileChecks.FileInTheWayOf(path) switch
    {
        null => null,
        string file when file == System.IO.Path.GetFullPath(path) => $"the data folder '{path}' is a file, not a folder",
        string file => $"the data folder '{path}' cannot be made: '{file}' is a file, not a folder",
    };

    public void Dispose() => _lock.Dispose();
}
