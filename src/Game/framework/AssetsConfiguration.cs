using Engine;

/// <summary>
/// Shared visual assets: the hammer aim marker's colours. A new asset's colours are clear (an
/// invisible marker), so the defaults used without an asset are the shipped green and red.
/// </summary>
public class AssetsConfiguration : Configuration
{
    private static AssetsConfiguration? _instance;
    private static AssetsConfiguration? _defaults;

    /// <summary>Aim marker colour once the hammer is wound up.</summary>
    public Color bindColor;

    /// <summary>Aim marker colour otherwise.</summary>
    public Color unBindColor;

    /// <summary>The asset, or the defaults while it is missing (never none).</summary>
    public static AssetsConfiguration Current => OrDefaults(instance, ref _defaults);

    public override DataAsset CreateDefaults() => new AssetsConfiguration
    {
        bindColor = new Color(0.2f, 0.85f, 0.35f, 0.9f),
        unBindColor = new Color(0.95f, 0.33f, 0.22f, 0.9f),
    };

#pragma warning disable IDE1006 // the settings are reached as AssetsConfiguration.instance
    public static AssetsConfiguration? instance
#pragma warning restore IDE1006
    {
        get => Cached(ref _instance);
        set => _instance = value;
    }
}
