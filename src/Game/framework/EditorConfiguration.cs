/// <summary>Editor-only settings; none yet.</summary>
public class EditorConfiguration : Configuration
{
    private static EditorConfiguration? _instance;

#pragma warning disable IDE1006 // the settings are reached as EditorConfiguration.instance
    public static EditorConfiguration? instance
#pragma warning restore IDE1006
    {
        // Loads again when the cached asset is null or no longer alive; Configuration.CheckAll
        // reads this once at game start.
        get => Cached(ref _instance);
        set => _instance = value;
    }
}
