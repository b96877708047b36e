using Engine;

/// <summary>A popup's view component that closes something inside the popup (a confirmation) before the popup itself.</summary>
public interface IEscapeHandler
{
    /// <summary>True when Escape was used up inside the popup.</summary>
    bool HandleEscape();
}

/// <summary>
/// The scene's panel registry: opens and closes panels by id, keeps the back-navigation history
/// (newest last, reset to just Menu whenever Menu is opened with history), and answers
/// "PlayTutorial". The phone's back button (Escape) first closes the popup opened last that still
/// shows (a desktop player expects Escape to dismiss what is on top), and only with no popup up
/// walks the history back. A panel already open is not opened again, one already closed not
/// closed again, and neither is logged. The first system created is
/// <see cref="instance"/>; a second one destroys its own scene object. Its object also carries the
/// panel director <see cref="GUIManager"/>, which is added when missing.
/// </summary>
public class GUISystem : Behaviour
{
#pragma warning disable IDE1006 // reached as GUISystem.instance
    public static GUISystem? instance;
#pragma warning restore IDE1006

    public List<GUIPanel> allGuiPanels = [];

    /// <summary>The panel last opened, or after a close the history's back target.</summary>
    public PanelNameID currentPanel;

    public List<PanelNameID> panelHistory = [];

    // Popups in the order they were opened, for Escape; closing one through the system takes it out.
    private readonly List<GUIPanel> _shownPopups = [];

    protected override void OnCreated()
    {
        if (!StaticInstance.Claim(ref instance, this))
        {
            SceneObject.Destroy(SceneObject);
        }
        panelHistory = [];
        if (GetComponent<GUIManager>() is null)
        {
            SceneObject.AddComponent<GUIManager>();
        }
    }

    protected override void OnEnabled() => Messenger.AddListener("PlayTutorial", OpenPanelOnSecond);

    protected override void OnDisabled() => Messenger.RemoveListener("PlayTutorial", OpenPanelOnSecond);

    protected override void OnFrame()
    {
        // Read each frame, not copied at creation: the stored choice holds from the first frame.
        if (Input.KeyDown(Key.Escape) && PlayerSettings.BackButton.Value && !CloseTopmostPopup())
        {
            OpenLastPanel();
        }
    }

    public void OpenPanel(PanelNameID openPanel, bool addToHistory, bool closeOtherPanels)
    {
        // Index loop: a panel's events may register more panels while this runs.
        for (int i = 0; i < allGuiPanels.Count; i++)
        {
            GUIPanel panel = allGuiPanels[i];
            if (panel.nameID != openPanel)
            {
                continue;
            }
            // An open panel is not opened (or logged) again; the history and the other panels still follow.
            if (!panel.IsOpen)
            {
                Log.Info("Open " + openPanel);
                panel.ShowPanel();
            }
            if (panel.panelType == PanelType.Popup)
            {
                _shownPopups.Remove(panel);
                _shownPopups.Add(panel);
            }
            currentPanel = openPanel;
            if (closeOtherPanels)
            {
                ClosePanelBut(openPanel);
            }
            if (addToHistory)
            {
                AddToHistory(openPanel);
            }
        }
    }

    public void OpenPanel(int panelID) => OpenPanel((PanelNameID)panelID, true, false);

    public void OpenPopup(int panelID) => OpenPanel((PanelNameID)panelID, false, true);

    public void OpenPopup(PanelNameID panelID) => OpenPanel(panelID, false, true);

    public void ClosePanel(PanelNameID closePanel, bool removeFromHistory)
    {
        for (int i = 0; i < allGuiPanels.Count; i++)
        {
            GUIPanel panel = allGuiPanels[i];
            if (panel.nameID != closePanel)
            {
                continue;
            }
            if (!panel.IsClosed)
            {
                Log.Info("Close " + closePanel);
                panel.HidePanel();
            }
            _shownPopups.Remove(panel);
            currentPanel = GetLastFromHistory();
            if (removeFromHistory)
            {
                RemoveFromHistory(closePanel);
            }
        }
    }

    public void ClosePanelSafe(PanelNameID closePanel, bool removeFromHistory) => ClosePanel(closePanel, removeFromHistory);

    public void ClosePanel(int panelID) => ClosePanel((PanelNameID)panelID, true);

    public void ClosePopup(int panelID) => ClosePanel((PanelNameID)panelID, false);

    public void ClosePopup(PanelNameID panelID) => ClosePanelSafe(panelID, false);

    /// <summary>
    /// Closes the popup opened last that is still open (its view active), as its own close would:
    /// out of the history if it is the newest entry; when the screen the history then ends with (Menu
    /// for none) is not open (hidden, or still fading out under the popup), it opens again. False
    /// when no popup is open.
    /// </summary>
    public bool CloseTopmostPopup()
    {
        for (int i = _shownPopups.Count - 1; i >= 0; i--)
        {
            GUIPanel popup = _shownPopups[i];
            _shownPopups.RemoveAt(i);
            if (!popup.IsAlive || popup.View is not { } view || !view.SceneObject.ActiveSelf)
            {
                continue;
            }
            if (view.SceneObject.GetComponent<IEscapeHandler>() is { } inner && inner.HandleEscape())
            {
                _shownPopups.Add(popup); // it stays up: only its inner dialog closed
                return true;
            }
            ClosePanel(popup.nameID, true);
            PanelNameID target = panelHistory.Count > 0 ? panelHistory[^1] : PanelNameID.Menu;
            if (target != popup.nameID && !allGuiPanels.Exists(p => p.nameID == target && p.IsOpen))
            {
                OpenPanel(target, false, false);
            }
            return true;
        }
        return false;
    }

    /// <summary>Back navigation: opens the previous entry (without closing the one being left), or Menu.</summary>
    public void OpenLastPanel()
    {
        int n = panelHistory.Count;
        if (n >= 2)
        {
            PanelNameID target = panelHistory[n - 2];
            panelHistory.RemoveAt(n - 1);
            OpenPanel(target, false, false);
            return;
        }
        OpenPanel(PanelNameID.Menu, false, false);
        if (n == 1)
        {
            panelHistory.Clear();
        }
    }

    /// <summary>The back target: the second-to-last entry, the only entry, or Menu for an empty history.</summary>
    public PanelNameID GetLastFromHistory() => panelHistory.Count switch
    {
        0 => PanelNameID.Menu,
        1 => panelHistory[0],
        _ => panelHistory[^2],
    };

    public void ReportNewPanel(GUIPanel panel)
    {
        if (allGuiPanels.Contains(panel))
        {
            return;
        }
        allGuiPanels.Add(panel);
        Log.Info("NewPanelReported: " + panel.nameID);
    }

    /// <summary>"PlayTutorial": back to the previous panel, and Menu closes again a second later.</summary>
    public void OpenPanelOnSecond()
    {
        OpenLastPanel();
        World.Tweens.DelayedCall(1f, () => ClosePanel(PanelNameID.Menu, true)).SetUnscaled().SetLink(this);
    }

    private void ClosePanelBut(PanelNameID panelID)
    {
        for (int i = 0; i < allGuiPanels.Count; i++)
        {
            GUIPanel panel = allGuiPanels[i];
            if (panel.nameID != panelID && panel.isPanelVisible && !panel.IsClosed)
            {
                Log.Info("Close " + panel.nameID);
                panel.HidePanel();
                _shownPopups.Remove(panel);
            }
        }
    }

    private void AddToHistory(PanelNameID openPanel)
    {
        if (openPanel == PanelNameID.Menu)
        {
            panelHistory.Clear();
        }
        panelHistory.Add(openPanel);
    }

    private void RemoveFromHistory(PanelNameID closePanel)
    {
        if (panelHistory.Count > 0 && panelHistory[^1] == closePanel)
        {
            panelHistory.RemoveAt(panelHistory.Count - 1);
        }
    }
}
