using Engine;

namespace DedazazAzaduzarid;

/// <summary>
/// A small switcher of canvas-group panels: index 0 the keyboard panel, 1 the drawing panel. The
/// chosen one fades in over half a second; the others fade out quickly and are switched off.
/// Not the panel director of the same name (global <c>GUIManager</c> in gui/GUIManager.cs): both
/// keep the name the witness scene's objects and their callers use, this one in the witness
/// scene's namespace, which tells them apart; the file is named for the scene so that a search
/// for either finds the right one.
/// </summary>
public class GUIManager : SingletonBehaviour<GUIManager>
{
    private const float FadeInTime = 0.5f;
    private const float FadeOutTime = 0.1f;

    public List<CanvasGroup> panels = [];

    public void ActivateKeyboard() => ActivatePanel(0);

    public void ActivateDrawingPanel() => ActivatePanel(1);

    public void ActivatePanel(int index)
    {
        if ((uint)index >= (uint)panels.Count || panels[index] is not { } chosen) return;
        if (chosen.SceneObject.ActiveInHierarchy) return;
        for (int i = 0; i < panels.Count; i++)
        {
            CanvasGroup panel = panels[i];
            if (panel == null) continue;
            if (i == index)
            {
                panel.Interactable = true;
                panel.SceneObject.SetActive(true);
                panel.FadeTo(1f, FadeInTime).SetLink(this);
            }
            else
            {
                panel.Interactable = false;
                panel.FadeTo(0f, FadeOutTime).SetLink(this).OnComplete(() => panel.SceneObject.SetActive(false));
            }
        }
    }
}
