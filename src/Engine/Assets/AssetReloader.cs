using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Applies edits of the resource folder's asset files while the game runs. A file watcher
/// notes changed files on its own thread; <see cref="Update"/>, called once a frame on the game's
/// thread, reloads each once it has been quiet for <see cref="SettleSeconds"/> (editors save in
/// several writes), through <see cref="Resources.Reload"/>. A refused edit is logged as one error
/// and kept as <see cref="Problem"/> for the screen until a good save of that file replaces it.
/// </summary>
public sealed class AssetReloader : IDisposable
{
    public const double SettleSeconds = 0.25;

    private readonly FileSystemWatcher? _watcher;
    private readonly ConcurrentDictionary<string, long> _changed = new(StringComparer.Ordinal);
    private readonly Func<long> _clock;
    private string _problemFile = "";

    /// <param name="clock">Milliseconds, rising; the system's tick count unless a test gives its own.</param>
    public AssetReloader(string? root = null, Func<long>? clock = null)
    {
        _clock = clock ?? (() => Environment.TickCount64);
        string folder = root ?? Resources.Root;
        if (!Directory.Exists(folder)) return;
        _watcher = new FileSystemWatcher(folder, "*" + Resources.AssetExtension)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The last refused edit, or "" once every refused file has been saved well again.</summary>
    public string Problem { get; private set; } = "";

    /// <summary>Files reloaded so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Marks a file as changed (the watcher does; tests and tools may too).</summary>
    public void Note(string file) => _changed[Path.GetFullPath(file)] = _clock();

    public void Update()
    {
        if (_changed.IsEmpty) return;
        long now = _clock();
        foreach ((string file, long at) in _changed)
        {
            if (now - at < SettleSeconds * 1000 || !_changed.TryRemove(new KeyValuePair<string, long>(file, at))) continue;
            if (!File.Exists(file)) continue;
            if (Resources.Reload(file, out string problem))
            {
                Reloads++;
                Log.Info($"Reloaded {Path.GetRelativePath(Resources.Root, file).Replace('\\', '/')}");
                if (file == _problemFile) Problem = _problemFile = "";
            }
            else
            {
                Log.Error(problem);
                Problem = problem;
                _problemFile = file;
            }
        }
    }

    public void Dispose() => _watcher?.Dispose();
}
