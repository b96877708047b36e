using System.Numerics;
using Engine;

/// <summary>The title scene's way to the settings popup: a GUI with only that popup, and a
/// Settings button in the top-right corner that opens it.</summary>
public static class TitleSettings
{
    public static GUIPanel Add()
    {
        GUISystem system = GuiBuilder.CreateGui("Title GUI");
        system.SceneObject.AddComponent<InterfaceRestore>().hintAtBottom = true;
        GUIPanel settings = SettingsPopup.Build(system);
        Canvas corner = Ui.CreateCanvas("Settings Button Canvas", sortOrder: 15);
        RectTransform rt = Ui.CreateRect("Settings Button", corner.Transform, Vector2.One, Vector2.One, new Vector2(-24, -24), new Vector2(180, 56), Vector2.One);
        Ui.MakeButton(rt, "Settings", GuiBuilder.ButtonColor, 22).onClick.AddEntry(system.GetComponent<GUIManager>()!, nameof(GUIManager.OpenSettingsPanel));
        return settings;
    }

    /// <summary>Whether the settings popup is showing (or fading), so the title's own keys and taps wait.</summary>
    public static bool IsOpen() => GUISystem.instance is { IsAlive: true } system
        && system.allGuiPanels.Exists(p => p.nameID == PanelNameID.Settings && p.View is { } v && v.SceneObject.ActiveSelf);

    /// <summary>Whether a tap at this screen point lands on an interface widget.</summary>
    public static bool PointerOnWidget(World world, Vector2 screen) => EventSystem.Current(world)?.IsPointerOver(screen) ?? false;
}
