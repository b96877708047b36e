using Engine;

/// <summary>
/// The panel director: turns bus events and button calls into panel openings through
/// <see cref="GUISystem.instance"/>. Every scene with it starts on the drawing panel, with the
/// configured GUI visibility applied to its own object (alpha only: a hidden GUI still takes input).
/// </summary>
public class GUIManager : SingletonBehaviour<GUIManager>
{
    private IDisposable? _visibility;

    protected override void OnEnabled()
    {
        // Observed, not copied: a stored choice is in force from the first frame, a changed one at once.
        _visibility = PlayerSettings.ShowInterface.Observe(_ => OnGUIChangeVisibility());
        Messenger<GameState, GameState>.AddListener("PreGameStateChange", OnGameStatePreChange);
        Messenger.AddListener(Message.ActivateKeyboard, OpenKeyboardPanel);
        Messenger.AddListener(Message.ActivateDrawingPanel, OpenDrawingPanel);
        Messenger.AddListener(Message.ActivateTaskPanel, OpenMenuPanel);
    }

    protected override void OnDisabled()
    {
        _visibility?.Dispose();
        _visibility = null;
        Messenger<GameState, GameState>.RemoveListener("PreGameStateChange", OnGameStatePreChange);
        Messenger.RemoveListener(Message.ActivateKeyboard, OpenKeyboardPanel);
        Messenger.RemoveListener(Message.ActivateDrawingPanel, OpenDrawingPanel);
        Messenger.RemoveListener(Message.ActivateTaskPanel, OpenMenuPanel);
    }

    protected override void OnFirstRun()
    {
        OpenDrawingPanel();
        OnGUIChangeVisibility();
        if (GetComponent<InterfaceRestore>() is null) SceneObject.AddComponent<InterfaceRestore>();
    }

    public void OpenMenuPanel() => GUISystem.instance?.OpenPanel(PanelNameID.Menu, true, true);

    public void OpenDrawingPanel() => GUISystem.instance?.OpenPanel(PanelNameID.DrawPanel, true, true);

    public void OpenKeyboardPanel() => GUISystem.instance?.OpenPanel(PanelNameID.KeyboardPanel, true, true);

    public void OpenSettingsPanel() => GUISystem.instance?.OpenPanel(PanelNameID.Settings, false, true);

    public void CloseSettingsPanel()
    {
        GUISystem.instance?.ClosePanelSafe(PanelNameID.Settings, false);
        GUISystem.instance?.OpenPanel(PanelNameID.Menu, true, true);
    }

    public void ClosePausePanel() => GUISystem.instance?.OpenPanel(PanelNameID.Gameplay, true, true);

    public void OpenGameplayPanel() => GUISystem.instance?.OpenPanel(PanelNameID.Gameplay, true, true);

    public void OpenGameOverWinPanel() => GUISystem.instance?.OpenPanel(PanelNameID.GameoverWin, true, true);

    public void CloseGameOverWinPanel() => GUISystem.instance?.ClosePanel(PanelNameID.GameoverWin, true);

    public void OpenGameOverLoosePanel() => GUISystem.instance?.OpenPanel(PanelNameID.GameoverLose, true, true);

    public void OnGameStatePreChange(GameState newGameState, GameState previousGameState)
    {
        switch (newGameState)
        {
            case GameState.Settings:
                OpenSettingsPanel();
                break;
            case GameState.PreGameplay:
                OpenGameplayPanel();
                break;
            case GameState.PostGameplay:
                OpenGameOverWinPanel();
                break;
            case GameState.GameOverLose:
                OpenGameOverLoosePanel();
                break;
        }
    }

    /// <summary>Locks all interface input for a moment (buttons that must not be hit twice).</summary>
    public void ButtonOnClick() => GUIEventSystemLock.instance?.LockForTime();

    /// <summary>Shows or hides the whole GUI under this object by its alpha, as the player's setting says.</summary>
    public void OnGUIChangeVisibility()
    {
        CanvasGroup cg = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        cg.Alpha = PlayerSettings.ShowInterface.Value ? 1f : 0f;
    }
}
