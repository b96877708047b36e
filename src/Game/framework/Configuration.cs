using Engine;

/// <summary>
/// Base of the settings assets kept in the resource folder "_Configuration". Each subclass
/// reaches its one asset through a lazy static <c>instance</c>.
/// </summary>
public abstract class Configuration : DataAsset
{
    public const string Folder = "_Configuration";

    /// <summary>The first asset of type T in the folder, or none.</summary>
    public static T? Load<T>() where T : Configuration => Resources.LoadAll<T>(Folder).FirstOrDefault();

    /// <summary>The same search for a type given at run time; none unless the asset is a configuration.</summary>
    public static Configuration? Load(Type type) => Resources.LoadAll(Folder, type).FirstOrDefault() as Configuration;

    /// <summary>Loads "_Configuration/" + T's name without "Configuration" (GUIConfiguration → "_Configuration/GUI").</summary>
    public static ResourceRequest LoadAsync<T>() where T : Configuration => Resources.LoadAsync(AsyncPath(typeof(T)));

    internal static string AsyncPath(Type type) => Folder + "/" + type.Name.Replace("Configuration", "", StringComparison.Ordinal);

    /// <summary>The configuration getters' rule: keep a live cached asset, otherwise load again.</summary>
    protected static T? Cached<T>(ref T? cache) where T : Configuration
    {
        if (cache is null || !cache.IsAlive)
        {
            cache = Load<T>();
        }
        return cache;
    }
}
