using Engine;

/// <summary>
/// The panel director: turns bus events and button calls into panel openings through
/// <see cref="GUISystem.instance"/>. Every scene with it starts on the drawing panel, with the
/// configured GUI visibility applied to its own object (alpha only: a hidden GUI still takes input).
/// Openings with history never lengthen the way back for nothing: a panel that is already the
/// newest entry is not added again, and the panel that back would open (the entry before the
/// newest) is reached by stepping back to it, so leaving a panel by its own button and by the
/// back button are the same step.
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

    public void OpenDrawingPanel() => OpenWithHistory(PanelNameID.DrawPanel);

    public void OpenKeyboardPanel() => OpenWithHistory(PanelNameID.KeyboardPanel);

    public void OpenSettingsPanel() => GUISystem.instance?.OpenPanel(PanelNameID.Settings, false, true);

    public void CloseSettingsPanel()
    {
        GUISystem.instance?.ClosePanelSafe(PanelNameID.Settings, false);
        GUISystem.instance?.OpenPanel(PanelNameID.Menu, true, true);
    }

    public void ClosePausePanel() => OpenWithHistory(PanelNameID.Gameplay);

    public void OpenGameplayPanel() => OpenWithHistory(PanelNameID.Gameplay);

    public void OpenGameOverWinPanel() => OpenWithHistory(PanelNameID.GameoverWin);

    public void CloseGameOverWinPanel() => GUISystem.instance?.ClosePanel(PanelNameID.GameoverWin, true);

    public void OpenGameOverLoosePanel() => OpenWithHistory(PanelNameID.GameoverLose);

    private static void OpenWithHistory(PanelNameID id)
    {
        if (GUISystem.instance is not { } gui) return;
        List<PanelNameID> history = gui.panelHistory;
        if (history.Count >= 2 && history[^2] == id)
        {
            history.RemoveAt(history.Count - 1);
            gui.OpenPanel(id, false, true);
        }
        else
        {
            gui.OpenPanel(id, history.Count == 0 || history[^1] != id, true);
        }
    }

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
