using Engine;

/// <summary>
/// One screen or popup: a canvas group (the view, normally on a child object) that fades in when
/// shown and fades or pops out when hidden, with four event lists around the two animations.
/// States: hidden, showing (fade-in running), shown (<see cref="isPanelVisible"/>), hiding.
/// The latest show or hide wins: it stops the other's running fade and its pending activation,
/// deactivation or interactable switch, so a panel never ends invisible yet reported visible, nor
/// interactable while it fades out. A panel already open (showing or shown) is not shown again, one
/// already closed (hiding or hidden) is not hidden again.
/// Fades follow the time scale; the interactable delay after a show does not.
/// A panel without a canvas group logs a warning when created and stays inert.
/// </summary>
public class GUIPanel : Behaviour
{
    public PanelNameID nameID;
    public PanelType panelType = PanelType.Screen;
    public GUIPanelAnimType guiPanelAnimType = GUIPanelAnimType.Fade;

    /// <summary>Whether hiding also deactivates the view object.</summary>
    public bool enabelAndDisableGO = true;

    /// <summary>The initial state as authored; at run time true from the end of a show to the end of a hide.</summary>
    public bool isPanelVisible;

    /// <summary>Whether showing and hiding also switch the canvas group's interactable flag.</summary>
    public bool switchInteractable = true;

    public UiEvent PreShowEvent = new();
    public UiEvent PostShowEvent = new();
    public UiEvent PreHideEvent = new();
    public UiEvent PostHideEvent = new();

    private CanvasGroup? viewCG;
    private SceneObject? viewGO;

    // Whether the latest accepted call was a show; the running show or hide fade; the show's
    // pending interactable switch; and a count of accepted calls, so a call made from one of the
    // Pre events wins over the one that fired it.
    private bool _open;
    private Tween _fade;
    private Tween _interactableOn;
    private int _calls;

    /// <summary>The view's canvas group (none for an inert panel).</summary>
    public CanvasGroup? View => viewCG;

    private float ShowTime => panelType == PanelType.Popup ? GuiConfig.Current.showPopupTime : GuiConfig.Current.showScreenTime;

    private float HideTime => panelType == PanelType.Popup ? GuiConfig.Current.hidePopusTime : GuiConfig.Current.hideScreenTime;

    protected override void OnCreated()
    {
        viewCG = GetComponentInChildren<CanvasGroup>(includeInactive: true);
        if (viewCG is null)
        {
            Log.Warning("GUI_Panel: CanvasGroup not found");
            return;
        }
        viewGO = viewCG.SceneObject;
        _open = isPanelVisible;
        viewGO.SetActive(isPanelVisible);
        viewCG.Alpha = isPanelVisible ? 1f : 0f;
        if (switchInteractable)
        {
            viewCG.Interactable = isPanelVisible;
        }
    }

    protected override void OnFirstRun() => GUISystem.instance?.ReportNewPanel(this);

    /// <summary>Showing or shown: the latest call was a show and the panel is fading in or fully in.</summary>
    public bool IsOpen => viewCG is not null && viewGO is not null && _open && (_fade.IsActive || (viewGO.ActiveSelf && viewCG.Alpha == 1f));

    /// <summary>Hiding or hidden: the latest call was a hide (or none was made on a hidden panel) and it is fading out or out of sight.</summary>
    public bool IsClosed => viewCG is null || viewGO is null || (!_open && (_fade.IsActive || !viewGO.ActiveSelf || viewCG.Alpha == 0f));

    public void ShowPanel()
    {
        if (viewCG is null || viewGO is null || IsOpen)
        {
            return;
        }
        int call = Supersede(open: true);
        // The screen time also for popups: the panel turns interactable when a screen would be in.
        CanvasGroup cg = viewCG;
        _interactableOn = World.Tweens.DelayedCall(GuiConfig.Current.showScreenTime, () =>
        {
            if (switchInteractable && cg.IsAlive)
            {
                cg.Interactable = true;
            }
        }).SetUnscaled().SetLink(this);
        PreShowEvent.Invoke();
        if (call != _calls)
        {
            return;
        }
        viewGO.SetActive(true);
        FadeIn();
    }

    public void HidePanel()
    {
        if (viewCG is null || viewGO is null || IsClosed)
        {
            return;
        }
        int call = Supersede(open: false);
        if (switchInteractable)
        {
            viewCG.Interactable = false;
            CancelInvoke(nameof(ChangeInteractableToOn));
        }
        PreHideEvent.Invoke();
        if (call != _calls)
        {
            return;
        }
        if (guiPanelAnimType == GUIPanelAnimType.Pop)
        {
            PopOut();
        }
        else
        {
            FadeOut();
        }
    }

    /// <summary>Fades the alpha in or out over the popup hide time, leaving activity, interactable and events alone.</summary>
    public void ChangeVisibilty(bool setVisible)
    {
        if (viewCG is null || viewGO is null)
        {
            return;
        }
        if (!setVisible && !viewGO.ActiveSelf)
        {
            return;
        }
        viewCG.FadeTo(setVisible ? 1f : 0f, GuiConfig.Current.hidePopusTime);
    }

    /// <summary>Non-interactable now, interactable again after 3 s of scaled time.</summary>
    public void ChangeInteractableOffForTime()
    {
        ChangeInteractable(false);
        Invoke(nameof(ChangeInteractableToOn), 3f);
    }

    public void ChangeInteractable(bool setInteractable)
    {
        if (viewCG is not null)
        {
            viewCG.Interactable = setInteractable;
        }
    }

    public void ChangeInteractableToOn() => ChangeInteractable(true);

    public bool IsPanelActiveAndVIsible() => viewCG is not null && viewGO is not null && viewGO.ActiveSelf && viewCG.Alpha == 1f;

    /// <summary>For buttons that must not be hit twice in a row: locks all interface input for a moment.</summary>
    public void ButtonOnClick() => GUIManager.instance.ButtonOnClick();

    /// <summary>Stops what the previous show or hide left running and records the new direction.</summary>
    private int Supersede(bool open)
    {
        _fade.Kill();
        _interactableOn.Kill();
        _open = open;
        return ++_calls;
    }

    private void FadeIn() => _fade = viewCG!.FadeTo(1f, ShowTime).OnComplete(PanelVisible);

    private void FadeOut()
    {
        Action done = enabelAndDisableGO ? DeactivatePanelGO : PanelInvisible;
        _fade = viewCG!.FadeTo(0f, HideTime).OnComplete(done);
    }

    private void PopOut()
    {
        viewCG!.Alpha = 0f;
        if (enabelAndDisableGO)
        {
            DeactivatePanelGO();
        }
        else
        {
            PanelInvisible();
        }
    }

    private void PanelVisible()
    {
        isPanelVisible = true;
        PostShowEvent.Invoke();
    }

    private void PanelInvisible()
    {
        isPanelVisible = false;
        PostHideEvent.Invoke();
    }

    private void DeactivatePanelGO()
    {
        viewGO?.SetActive(false);
        PanelInvisible();
    }
}
