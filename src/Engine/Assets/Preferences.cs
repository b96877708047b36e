namespace Engine;

/// <summary>
/// Stored preferences: a small key-value store of ints, floats and strings kept in
/// "preferences.json" in the per-user data folder. The file is read on first use; changes stay
/// in memory until <see cref="Save"/> (the host saves on exit), except <see cref="DeleteAll"/>,
/// which writes at once so a wipe is never undone by a crash. Saving replaces the file atomically.
/// A corrupt file is reported, kept beside the original under a ".corrupt-…" name, and only then
/// replaced by an empty store; if it cannot be kept, saving stays refused for the run so the bad
/// file is never overwritten.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly object Gate = new();
    private static Dictionary<string, object>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;
    private static string? _saveRefusedBecause;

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
            _dirty |= Values().Remove(key);
        }
    }

    /// <summary>Removes every key and writes the empty store at once.</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values().Clear();
            _dirty = true;
            SaveLocked();
        }
    }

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
            _values = null;
            _loadedFrom = null;
            _dirty = false;
            _saveRefusedBecause = null;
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
            _values = null;
            _loadedFrom = null;
            _dirty = false;
            _saveRefusedBecause = null;
        }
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
            Values()[key] = value;
            _dirty = true;
        }
    }

    private static bool SaveLocked()
    {
        if (_values is null || !_dirty)
        {
            return true;
        }
        string path = _loadedFrom!;
        if (_saveRefusedBecause is not null)
        {
            Log.Error($"Preferences not saved to '{path}': {_saveRefusedBecause}");
            return false;
        }
        try
        {
            AtomicFile.Write(path, PreferencesFile.Serialize(_values));
            _dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences not saved to '{path}': {ex.Message}; they stay in memory");
            return false;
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
            if (!File.Exists(path))
            {
                return new(StringComparer.Ordinal);
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _saveRefusedBecause = "the stored file could not be read, so it is left untouched";
            Log.Error($"Preferences file '{path}' could not be read: {ex.Message}; using empty preferences for this run");
            return new(StringComparer.Ordinal);
        }
        Dictionary<string, object>? values = PreferencesFile.Parse(bytes, out string? fault);
        if (values is not null)
        {
            return values;
        }
        string what = bytes.Length == 0 ? "it is empty" : fault!;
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
                File.Move(path, kept, overwrite: false);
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
