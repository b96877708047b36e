using Engine;

/// <summary>
/// Fades a canvas group in and out like a panel, without events or history: shown after
/// <see cref="OpenPanel"/>'s fade (popup show time), hidden and deactivated after
/// <see cref="ClosePanel"/>'s (popup hide time), or at once with <see cref="ClosePanelImmediate"/>.
/// The latest call wins: it stops the other's running fade and the deactivation that fade would end with.
/// </summary>
public class GUICanvasGroupAnimator : Behaviour
{
    public CanvasGroup? viewCG;
    public bool isPanelVisible;

    private SceneObject? viewGO;
    private bool _open;
    private Tween _fade;

    protected override void OnCreated()
    {
        viewCG ??= GetComponentInChildren<CanvasGroup>();
        viewGO = viewCG?.SceneObject;
        _open = viewGO is { ActiveSelf: true } && viewCG!.Alpha > 0f;
    }

    /// <param name="independentTimer">Fade on unscaled time, so it completes while the game is paused.</param>
    public void OpenPanel(bool independentTimer)
    {
        if (viewCG is null || viewGO is null || (_open && (_fade.IsActive || (viewGO.ActiveSelf && viewCG.Alpha == 1f))))
        {
            return;
        }
        Supersede(open: true);
        viewCG.Interactable = true;
        viewCG.Alpha = 0f;
        viewGO.SetActive(true);
        _fade = viewCG.FadeTo(1f, GuiConfig.Current.showPopupTime).SetUnscaled(independentTimer).OnComplete(PanelVisible);
    }

    public void ClosePanel()
    {
        if (viewCG is null || viewGO is null || (!_open && (_fade.IsActive || !viewGO.ActiveSelf)))
        {
            return;
        }
        Supersede(open: false);
        viewCG.Interactable = false;
        _fade = viewCG.FadeTo(0f, GuiConfig.Current.hidePopusTime).OnComplete(PanelInvisible);
    }

    public void ClosePanelImmediate()
    {
        if (viewCG is null || viewGO is null || (!viewGO.ActiveSelf && viewCG.Alpha == 0f))
        {
            return;
        }
        Supersede(open: false);
        viewCG.Alpha = 0f;
        viewCG.Interactable = false;
        PanelInvisible();
    }

    private void Supersede(bool open)
    {
        _fade.Kill();
        _open = open;
    }

    private void PanelVisible() => isPanelVisible = true;

    private void PanelInvisible()
    {
        isPanelVisible = false;
        viewGO?.SetActive(false);
    }
}
