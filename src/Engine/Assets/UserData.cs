namespace Engine;

/// <summary>
/// The per-user data folder: $XDG_DATA_HOME/Tinkerbox, or ~/.local/share/Tinkerbox when that
/// variable is unset or not an absolute path. A command-line option or a test can point it
/// elsewhere. The game writes nothing outside it. The folder is created when first written to.
/// </summary>
public static class UserData
{
    public const string GameFolderName = "Tinkerbox";

    private static string? _override;

    public static string Folder
    {
        get => _override ?? DefaultFolder();
        set
        {
            string? next = string.IsNullOrEmpty(value) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
            if (next == _override)
            {
                return;
            }
            // Preferences belong to the folder they were read from: write them back there first.
            Preferences.OnFolderChanging();
            _override = next;
        }
    }

    public static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, GameFolderName);
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            return Path.Combine(home, ".local", "share", GameFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), GameFolderName);
    }
}
