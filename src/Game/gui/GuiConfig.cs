using Engine;

/// <summary>
/// The GUI settings the panels read. A build ships the GUI configuration asset; should it be missing,
/// the panels fall back to a fresh asset's values (0.7 s everywhere, back button on) and say so once,
/// instead of failing on every open and close.
/// </summary>
internal static class GuiConfig
{
    private static GUIConfiguration? _fallback;

    public static GUIConfiguration Current
    {
        get
        {
            if (GUIConfiguration.instance is { } loaded)
            {
                return loaded;
            }
            if (_fallback is null)
            {
                Log.Warning("GUIConfiguration asset not found: using default panel times");
                _fallback = new GUIConfiguration();
            }
            return _fallback;
        }
    }

    internal static void ResetForTests() => _fallback = null;
}
