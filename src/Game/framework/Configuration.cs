using Engine;

/// <summary>
/// Base of the settings assets kept in the resource folder "_Configuration". Each subclass
/// reaches its one asset through a lazy static <c>instance</c>, which is none while the asset is
/// missing. A missing asset is one error line per run naming it (a refused file has its own line
/// from the loader); readers that cannot do without one use the class's <c>Current</c>, which
/// falls back to the documented defaults of <see cref="DataAsset.CreateDefaults"/>.
/// </summary>
public abstract class Configuration : DataAsset
{
    public const string Folder = "_Configuration";

    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);

    /// <summary>The first asset of type T in the folder, or none.</summary>
    public static T? Load<T>() where T : Configuration => Resources.LoadAll<T>(Folder).FirstOrDefault();

    /// <summary>The same search for a type given at run time; none unless the asset is a configuration.</summary>
    public static Configuration? Load(Type type) => Resources.LoadAll(Folder, type).FirstOrDefault() as Configuration;

    /// <summary>Loads "_Configuration/" + T's name without "Configuration" (GUIConfiguration → "_Configuration/GUI").</summary>
    public static ResourceRequest LoadAsync<T>() where T : Configuration => Resources.LoadAsync(AsyncPath(typeof(T)));

    internal static string AsyncPath(Type type) => Folder + "/" + type.Name.Replace("Configuration", "", StringComparison.Ordinal);

    /// <summary>Reads all six assets once, so a missing or refused one is reported when the game starts.</summary>
    public static void CheckAll()
    {
        _ = AssetsConfiguration.instance;
        _ = AudioConfiguration.instance;
        _ = EditorConfiguration.instance;
        _ = GUIConfiguration.instance;
        _ = GameplayConfiguration.instance;
        _ = LevelsConfiguration.instance;
    }

    /// <summary>The configuration getters' rule: keep a live cached asset, otherwise load again.</summary>
    protected static T? Cached<T>(ref T? cache) where T : Configuration
    {
        if (cache is null || !cache.IsAlive)
        {
            cache = Load<T>();
            if (cache is null)
            {
                ReportMissing(typeof(T));
            }
        }
        return cache;
    }

    /// <summary>The loaded asset, or the class's documented defaults (made once) while there is none.</summary>
    protected static T OrDefaults<T>(T? loaded, ref T? defaults) where T : Configuration, new() =>
        loaded ?? (defaults ??= (T)new T().CreateDefaults());

    private static void ReportMissing(Type type)
    {
        string expected = AsyncPath(type) + Resources.AssetExtension;
        lock (ReportedMissing)
        {
            // Once per resource folder: tests and tools point the folder elsewhere.
            if (!ReportedMissing.Add(Resources.Root + "|" + type.Name))
            {
                return;
            }
        }
        if (File.Exists(Path.Combine(Resources.Root, expected)))
        {
            return; // refused: the loader has said why, naming the file
        }
        Log.Error($"Configuration asset {type.Name} is missing: no asset of that type in the resource folder "
            + $"'{Folder}' (expected {expected}); using its defaults");
    }
}
