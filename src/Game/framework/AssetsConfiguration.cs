using Engine;

/// <summary>Shared visual assets: the hammer aim marker's colours.</summary>
public class AssetsConfiguration : Configuration
{
    private static AssetsConfiguration? _instance;

    /// <summary>Aim marker colour once the hammer is wound up.</summary>
    public Color bindColor;

    /// <summary>Aim marker colour otherwise.</summary>
    public Color unBindColor;

#pragma warning disable IDE1006 // the settings are reached as AssetsConfiguration.instance
    public static AssetsConfiguration? instance
#pragma warning restore IDE1006
    {
        get => Cached(ref _instance);
        set => _instance = value;
    }
}
