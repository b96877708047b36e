using Engine;

/// <summary>
/// The player's settings, each held in one place (its stored preference over the configuration's
/// default): the Settings popup writes them, and whatever they govern reads or observes them, so a
/// stored choice is in force from the first frame of every scene, whether or not Settings was opened.
/// </summary>
public static class PlayerSettings
{
    public const string ShowInterfaceKey = "settings.guiVisible";
    public const string BackButtonKey = "settings.backButton";
    public const string VolumeKey = "settings.volume";

    /// <summary>Whether the global GUI is shown (the GUI configuration's <c>GuiVisible</c> is the default).</summary>
    public static readonly StoredSetting<bool> ShowInterface = new(ShowInterfaceKey, () => GuiConfig.Current.GuiVisible);

    /// <summary>Whether Escape (the phone's back button) walks the panel history (default: the configuration's <c>physicalBackButtonEnable</c>).</summary>
    public static readonly StoredSetting<bool> BackButton = new(BackButtonKey, () => GuiConfig.Current.physicalBackButtonEnable);

    /// <summary>The overall sound volume, 0 to 1.</summary>
    public static readonly StoredSetting<float> Volume = new(VolumeKey, () => 1f, v => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f));

    static PlayerSettings() => Connect();

    /// <summary>Hands the settings to the engine's readers (the sound output); the game calls it before its first frame.</summary>
    public static void Connect() => AudioOutput.MasterVolumeSource = () => Volume.Value;

    /// <summary>Forgets every stored choice: the configuration's values are in force again, and the observers hear it.</summary>
    public static void ResetAll()
    {
        ShowInterface.Reset();
        BackButton.Reset();
        Volume.Reset();
    }

    /// <summary>The configuration's defaults may have changed (a reloaded asset): observers of settings the player has not chosen hear it.</summary>
    public static void DefaultsChanged()
    {
        ShowInterface.TellIfChanged();
        BackButton.TellIfChanged();
        Volume.TellIfChanged();
    }
}
