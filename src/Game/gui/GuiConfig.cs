using Engine;

/// <summary>
/// The GUI settings the panels read. A build ships the GUI configuration asset; should it be missing,
/// the panels fall back to a fresh asset's values (0.7 s everywhere, back button on); the missing
/// asset is reported once by the configuration loader.
/// </summary>
internal static class GuiConfig
{
    public static GUIConfiguration Current => GUIConfiguration.Current;

    /// <summary>Settings changes write into the defaults too, so tests start from fresh ones.</summary>
    internal static void ResetForTests() => GUIConfiguration.ForgetDefaults();
}
