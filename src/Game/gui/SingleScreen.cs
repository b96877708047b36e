using Engine;

/// <summary>
/// For scenes whose screens share the view: back navigation opens the previous screen without
/// closing the one left, so this puts away every other open screen once the current panel's own
/// screen is open. Popups are left alone, and nothing is ever opened.
/// </summary>
public class SingleScreen : Behaviour
{
    protected override void OnFrame()
    {
        if (GUISystem.instance is not { IsAlive: true } gui) return;
        PanelNameID current = gui.currentPanel;
        List<GUIPanel> panels = gui.allGuiPanels;
        if (!IsOpen(panels, current)) return;
        foreach (GUIPanel panel in panels)
        {
            if (panel.nameID == current || panel.panelType != PanelType.Screen || !panel.IsOpen) continue;
            Log.Info("Close " + panel.nameID);
            panel.HidePanel();
        }
    }

    private static bool IsOpen(List<GUIPanel> panels, PanelNameID id)
    {
        foreach (GUIPanel p in panels)
        {
            if (p.nameID == id && p.IsOpen) return true;
        }
        return false;
    }
}
