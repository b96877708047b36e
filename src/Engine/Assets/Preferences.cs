namespace Engine;

/// <summary>
/// Stored preferences: a small key-value store of ints, floats and strings kept in
/// "preferences.json" in the per-user data folder. The file is read on first use. A change is
/// written <see cref="SaveDelay"/> after it is made, together with every change made meanwhile, so
/// a crash loses at most that much and dragging a slider is not a write per frame;
/// <see cref="DeleteAll"/> and <see cref="Save"/> write at once. Saving replaces the file atomically.
/// A corrupt file, or a path that is not a regular file (a pipe would block the reader for good),
/// is reported, kept beside the original under a ".corrupt-…" name, and only then replaced by an
/// empty store; if it cannot be kept, saving stays refused for the run so it is never overwritten.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>How long a change waits for others before the store is written.</summary>
    public static readonly TimeSpan SaveDelay = TimeSpan.FromMilliseconds(500);

    /// <summary>How long a failed save waits before it is tried again.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    /// <summary>Larger stored files are refused as damaged (the game writes a few kilobytes).</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly object Gate = new();
    private static Dictionary<string, object>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;
    private static string? _saveRefusedBecause;
    private static Timer? _pendingSave;
    private static string? _lastSaveFault;

    /// <summary>Writes of the file so far (tests check the coalescing with it).</summary>
    internal static int WriteCount { get; private set; }

    public static string FilePath => Path.Combine(UserData.Folder, FileName);

    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values().ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values().Remove(key))
            {
                Changed();
            }
        }
    }

    /// <summary>Removes every key and writes the empty store at once; false (logged) when the file could not be written.</summary>
    public static bool DeleteAll()
    {
        bool saved;
        lock (Gate)
        {
            Values().Clear();
            _dirty = true;
            saved = SaveLocked();
        }
        Cleared?.Invoke();
        return saved;
    }

    /// <summary>After <see cref="DeleteAll"/>: the stored settings tell their observers that their defaults are back.</summary>
    internal static event Action? Cleared;

    /// <summary>Writes unsaved changes; returns false (and logs why) when the file could not be written.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            return SaveLocked();
        }
    }

    /// <summary>Forgets the in-memory store without saving; the next access reads the file again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            Forget();
        }
    }

    /// <summary>Called before the user folder moves: unsaved changes go to the old folder first.</summary>
    internal static void OnFolderChanging()
    {
        lock (Gate)
        {
            if (_values is not null)
            {
                SaveLocked();
            }
            Forget();
        }
    }

    private static void Forget()
    {
        CancelPendingSave();
        _values = null;
        _loadedFrom = null;
        _dirty = false;
        _saveRefusedBecause = null;
        _lastSaveFault = null;
    }

    private static T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // A key stored with another kind reads as the default, as if absent.
            return Values().TryGetValue(key, out object? v) && v is T typed ? typed : defaultValue;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Dictionary<string, object> values = Values();
            if (values.TryGetValue(key, out object? old) && old.Equals(value))
            {
                return;
            }
            values[key] = value;
            Changed();
        }
    }

    /// <summary>Marks the store changed and makes sure a write is coming within <see cref="SaveDelay"/>.</summary>
    private static void Changed()
    {
        _dirty = true;
        _pendingSave ??= new Timer(_ => Save(), null, SaveDelay, Timeout.InfiniteTimeSpan);
    }

    private static void CancelPendingSave()
    {
        _pendingSave?.Dispose();
        _pendingSave = null;
    }

    private static bool SaveLocked()
    {
        CancelPendingSave();
        if (_values is null || !_dirty)
        {
            return true;
        }
        string path = _loadedFrom!;
        if (_saveRefusedBecause is not null)
        {
            ReportSaveFault($"Preferences not saved to '{path}': {_saveRefusedBecause}");
            return false;
        }
        try
        {
            GameFile.Write(path, PreferencesFile.Serialize(_values));
            WriteCount++;
            _dirty = false;
            if (_lastSaveFault is not null) Log.Info($"Preferences saved to '{path}' again");
            _lastSaveFault = null;
            return true;
        }
        catch (GameFileException ex)
        {
            ReportSaveFault($"Preferences not saved: the file '{path}' {ex.Reason}; they stay in memory and the save is tried again");
            // A disk that filled may have room again later: the save is retried until it works.
            _pendingSave = new Timer(_ => Save(), null, RetryDelay, Timeout.InfiniteTimeSpan);
            return false;
        }
    }

    /// <summary>Saves follow every change: say each fault once, not once per change.</summary>
    private static void ReportSaveFault(string text)
    {
        if (text != _lastSaveFault)
        {
            _lastSaveFault = text;
            Log.Error(text);
        }
    }

    private static Dictionary<string, object> Values()
    {
        if (_values is null)
        {
            _loadedFrom = FilePath;
            _values = ReadFile(_loadedFrom);
        }
        return _values;
    }

    private static Dictionary<string, object> ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            PathKind kind = FileChecks.KindOf(path);
            if (kind == PathKind.Missing)
            {
                return new(StringComparer.Ordinal);
            }
            if (kind != PathKind.Regular)
            {
                return SetAside(path, kind == PathKind.Directory ? "it is a folder, not a file" : "it is not a regular file (a pipe, socket or device)");
            }
            bytes = GameFile.ReadAll(path, MaxFileBytes);
        }
        catch (GameFileException ex) when (ex.Fault == GameFileFault.NotItsFile)
        {
            // What the name holds is not a preferences file (too large, or it changed under the check).
            return SetAside(path, "it " + ex.Reason);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _saveRefusedBecause = "the stored file could not be read, so it is left untouched";
            string why = ex is GameFileException g ? g.Reason : "could not be read: " + ex.Message;
            Log.Error($"Preferences file '{path}' {why}; using empty preferences for this run");
            return new(StringComparer.Ordinal);
        }
        Dictionary<string, object>? values = PreferencesFile.Parse(bytes, out string? fault);
        if (values is not null)
        {
            return values;
        }
        return SetAside(path, bytes.Length == 0 ? "it is empty" : fault!);
    }

    private static Dictionary<string, object> SetAside(string path, string what)
    {
        string? kept = KeepCorruptFile(path);
        if (kept is null)
        {
            _saveRefusedBecause = "the corrupt stored file could not be set aside, so it is left untouched";
            Log.Error($"Preferences file '{path}' is corrupt: {what}; "
                + "it could not be set aside, so it is left as it is and empty preferences are used for this run");
        }
        else
        {
            Log.Error($"Preferences file '{path}' is corrupt: {what}; "
                + $"kept it as '{kept}' and started with empty preferences");
        }
        return new(StringComparer.Ordinal);
    }

    /// <summary>Renames the bad file beside itself under a name not yet taken; returns that name or none.</summary>
    private static string? KeepCorruptFile(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            string kept = $"{path}.corrupt-{stamp}" + (n == 0 ? "" : $"-{n}");
            if (File.Exists(kept))
            {
                continue;
            }
            try
            {
                if (Directory.Exists(path))
                {
                    Directory.Move(path, kept);
                }
                else
                {
                    File.Move(path, kept, overwrite: false);
                }
                return kept;
            }
            catch (IOException) when (File.Exists(kept))
            {
                // Taken between the check and the move: try the next name.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not set aside the corrupt preferences file '{path}': {ex.Message}");
                return null;
            }
        }
        return null;
    }
}
