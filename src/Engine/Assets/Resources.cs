namespace Engine;

/// <summary>
/// The resource folder that ships next to the executable. Paths are relative to <see cref="Root"/>,
/// use '/' and leave out the ".json" extension ("_Configuration/GUI"). Loaded assets are cached by
/// file, so loading twice returns the same object until <see cref="UnloadAll"/>. A file that fails
/// to load is logged once as an error naming the file and the fault and skipped; it is read again
/// only after it changes. Safe to call from the async loader's thread.
/// </summary>
public static partial class Resources
{
    public const string AssetExtension = ".json";

    /// <summary>Larger asset files are refused before they are read (the game's own are a few kilobytes).</summary>
    public const long MaxAssetBytes = 16 << 20;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, CachedFile> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> WarnedMissingFolders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> FileGates = new(StringComparer.Ordinal);
    private static int _generation;
    private static string? _root;

    /// <summary>The folder all resource paths are relative to; defaults to "Resources" beside the executable.</summary>
    public static string Root
    {
        get => _root ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            lock (Gate)
            {
                _root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
                ForgetEverything();
            }
        }
    }

    /// <summary>Every asset of type <typeparamref name="T"/> (or derived) in the folder and its subfolders, in path order.</summary>
    public static T[] LoadAll<T>(string folder) where T : DataAsset => [.. LoadAll(folder, typeof(T)).Cast<T>()];

    /// <summary>Every asset in the folder whose type is <paramref name="type"/> or derives from it.</summary>
    public static DataAsset[] LoadAll(string folder, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string[] files;
        lock (Gate)
        {
            string? dir = Resolve(folder);
            if (dir is null)
            {
                return [];
            }
            if (!Directory.Exists(dir))
            {
                if (WarnedMissingFolders.Add(dir))
                {
                    Log.Warning($"Resource folder '{dir}' not found; nothing loaded from it");
                }
                return [];
            }
            files = AssetFiles(dir);
        }
        var found = new List<DataAsset>();
        foreach (string file in files)
        {
            DataAsset? asset = LoadFile(file);
            if (asset is not null && type.IsInstanceOfType(asset))
            {
                found.Add(asset);
            }
        }
        return [.. found];
    }

    /// <summary>The asset at the path, or none when there is no such file or it fails to load.</summary>
    public static DataAsset? Load(string path)
    {
        string file;
        lock (Gate)
        {
            string? resolved = Resolve(path);
            if (resolved is null || resolved == Path.TrimEndingDirectorySeparator(Root))
            {
                return null;
            }
            file = resolved + AssetExtension;
            if (!File.Exists(file))
            {
                string? dir = Path.GetDirectoryName(file);
                if (dir is not null && !Directory.Exists(dir) && WarnedMissingFolders.Add(dir))
                {
                    Log.Warning($"Resource folder '{dir}' not found; nothing loaded from it");
                }
                return null;
            }
        }
        return LoadFile(file);
    }

    /// <summary>The asset at the path if it is a <typeparamref name="T"/>, otherwise none.</summary>
    public static T? Load<T>(string path) where T : DataAsset => Load(path) as T;

    /// <summary>Starts loading the asset at the path off the main thread; poll the request each frame.</summary>
    public static ResourceRequest LoadAsync(string path) => new(path, Task.Run(() => Load(path)));

    /// <summary>Drops every cached asset (marking it no longer alive) and forgets logged faults.</summary>
    public static void UnloadAll()
    {
        lock (Gate)
        {
            ForgetEverything();
        }
    }

    private static void ForgetEverything()
    {
        foreach (CachedFile cached in Cache.Values)
        {
            cached.Asset?.IsAlive = false;
        }
        Cache.Clear();
        WarnedMissingFolders.Clear();
        _generation++;
    }

    /// <summary>The full path for a resource path, or none (with an error) when it leaves the root.</summary>
    private static string? Resolve(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        string root = Root;
        string full = Path.GetFullPath(Path.Combine(root, relative.Replace('\\', '/').TrimStart('/')));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            Log.Error($"Resource path '{relative}' points outside the resource folder; nothing loaded");
            return null;
        }
        return Path.TrimEndingDirectorySeparator(full);
    }

    private static string[] AssetFiles(string dir)
    {
        string[] files = Directory.GetFiles(dir, "*" + AssetExtension, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// The cached asset of a file, read when it is not cached. Files are read under their own lock,
    /// not the cache's: a slow first read on one thread (the first parse warms the serializer)
    /// does not hold up another thread's load of a different file, and one file is read once.
    /// </summary>
    private static DataAsset? LoadFile(string file)
    {
        var info = new FileInfo(file);
        object fileGate;
        lock (Gate)
        {
            if (TryCached(file, info, out DataAsset? cached)) return cached;
            if (!FileGates.TryGetValue(file, out fileGate!)) FileGates[file] = fileGate = new object();
        }
        lock (fileGate)
        {
            int generation;
            lock (Gate)
            {
                // Read by another thread while this one waited.
                if (TryCached(file, info, out DataAsset? cached)) return cached;
                generation = _generation;
            }
            DataAsset? asset = Read(file);
            lock (Gate)
            {
                // Everything was dropped (or the root moved) while it was read: hand it out, keep nothing.
                if (generation == _generation)
                {
                    Cache[file] = new CachedFile(asset, info.Exists ? info.Length : -1, info.Exists ? info.LastWriteTimeUtc : default);
                }
            }
            return asset;
        }
    }

    private static bool TryCached(string file, FileInfo info, out DataAsset? asset)
    {
        asset = null;
        if (!Cache.TryGetValue(file, out CachedFile? cached) || (cached.Asset is null && !cached.Matches(info))) return false;
        asset = cached.Asset;
        return true;
    }

    private static DataAsset? Read(string file)
    {
        DataAsset? asset = null;
        try
        {
            byte[] bytes = GameFile.ReadAll(file, MaxAssetBytes);
            var warnings = new List<string>();
            var refusals = new List<string>();
            asset = DataAssetJson.Parse(bytes, out string? error, warnings, refusals);
            if (asset is null)
            {
                Log.Error($"Asset file '{file}' is malformed: {error}; skipped");
            }
            else
            {
                asset.Name = Path.GetFileNameWithoutExtension(file);
                asset.ResourcePath = Path.ChangeExtension(Path.GetRelativePath(Root, file), null).Replace('\\', '/');
                foreach (string warning in warnings)
                {
                    Log.Warning($"Asset file '{file}': {warning}");
                }
                foreach (string refusal in refusals)
                {
                    Log.Error($"Asset file '{file}': {refusal}");
                }
            }
        }
        catch (GameFileException ex)
        {
            Log.Error($"Asset file '{file}' {ex.Reason}; skipped");
        }
        return asset;
    }

    private sealed record CachedFile(DataAsset? Asset, long Length, DateTime WriteTime)
    {
        public bool Matches(FileInfo info) => info.Exists && info.Length == Length && info.LastWriteTimeUtc == WriteTime;
    }
}
