using Engine;

/// <summary>Panel system settings: visibility flags and the show/hide times of screens and popups.</summary>
public class GUIConfiguration : Configuration
{
    private static GUIConfiguration? _instance;
    private static GUIConfiguration? _defaults;

    /// <summary>Whether the global GUI is shown (alpha 1) or hidden (alpha 0).</summary>
    public bool GuiVisible = true;

    public bool DebugGuiVisible;

    public string privacyPolicyURL = "https://tinkerbox.example/privacy";

    /// <summary>Whether Escape (the phone's back button) walks the panel history.</summary>
    public bool physicalBackButtonEnable = true;

    /// <summary>Fade-in time of screen panels, and the delay before a shown panel becomes interactable (seconds).</summary>
    [ValidRange(0, 10)]
    public float showScreenTime = 0.7f;

    /// <summary>Fade-out time of screen panels (seconds).</summary>
    [ValidRange(0, 10)]
    public float hideScreenTime = 0.7f;

    /// <summary>Fade-in time of popups and canvas-group animators (seconds).</summary>
    [ValidRange(0, 10)]
    public float showPopupTime = 0.7f;

    /// <summary>Fade-out time of popups, canvas-group animators and visibility fades (seconds).</summary>
    [ValidRange(0, 10)]
    public float hidePopusTime = 0.7f;

/// <summary>The asset, or a new asset's values while it is missing (never none).</summary>
    public static GUIConfiguration Current => OrDefaults(instance, ref _defaults);

    internal static void ForgetDefaults() => _defaults = null;

#pragma warning disable IDE1006 // the settings are reached as GUIConfiguration.instance
    public static GUIConfiguration? instance
#pragma warning restore IDE1006
    {
        get => Cached(ref _instance);
        set => _instance = value;
    }

    /// <summary>The hook for whoever changes <see cref="GuiVisible"/>: applies it to the global GUI.</summary>
    public void OnGuiVisibleValueChanged()
    {
        Log.Info("OnGuiVisibleValueChanged");
        GUIManager.instance.OnGUIChangeVisibility();
    }
}
