using Engine;

/// <summary>
/// Fades a canvas group in and out like a panel, without events or history: shown after
/// <see cref="OpenPanel"/>'s fade (popup show time), hidden and deactivated after
/// <see cref="ClosePanel"/>'s (popup hide time), or at once with <see cref="ClosePanelImmediate"/>.
/// </summary>
public class GUICanvasGroupAnimator : Behaviour
{
    public CanvasGroup? viewCG;
    public bool isPanelVisible;

    private SceneObject? viewGO;

    protected override void OnCreated()
    {
        viewCG ??= GetComponentInChildren<CanvasGroup>();
        viewGO = viewCG?.SceneObject;
    }

    /// <param name="independentTimer">Fade on unscaled time, so it completes while the game is paused.</param>
    public void OpenPanel(bool independentTimer)
    {
        if (viewCG is null || viewGO is null || (viewGO.ActiveSelf && viewCG.Alpha == 1f))
        {
            return;
        }
        viewCG.Interactable = true;
        viewCG.Alpha = 0f;
        viewGO.SetActive(true);
        viewCG.FadeTo(1f, GuiConfig.Current.showPopupTime).SetUnscaled(independentTimer).OnComplete(PanelVisible);
    }

    public void ClosePanel()
    {
        if (viewCG is null || viewGO is null || (!viewGO.ActiveSelf && viewCG.Alpha == 0f))
        {
            return;
        }
        viewCG.Interactable = false;
        viewCG.FadeTo(0f, GuiConfig.Current.hidePopusTime).OnComplete(PanelInvisible);
    }

    public void ClosePanelImmediate()
    {
        if (viewCG is null || viewGO is null || (!viewGO.ActiveSelf && viewCG.Alpha == 0f))
        {
            return;
        }
        viewCG.Alpha = 0f;
        viewCG.Interactable = false;
        PanelInvisible();
    }

    private void PanelVisible() => isPanelVisible = true;

    private void PanelInvisible()
    {
        isPanelVisible = false;
        viewGO?.SetActive(false);
    }
}
