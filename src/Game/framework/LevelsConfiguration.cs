/// <summary>Level settings; none yet.</summary>
public class LevelsConfiguration : Configuration
{
    private static LevelsConfiguration? _instance;

#pragma warning disable IDE1006 // the settings are reached as LevelsConfiguration.instance
    public static LevelsConfiguration? instance
#pragma warning restore IDE1006
    {
        get => Cached(ref _instance);
        // Setting null drops the cached asset, so the next read searches the configuration folder
        // again.
        set => _instance = value;
    }
}
