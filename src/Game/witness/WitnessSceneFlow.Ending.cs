using Engine;

/// <summary>
/// The ending: Done locks the work (the drawing panel goes at once, the field picker and the back
/// button rest) and shows the verdict after the witness's reaction; Keep working, or Escape on a
/// verdict that did not convince, brings back the exact state from before Done.
/// </summary>
public partial class WitnessSceneFlow
{
    /// <summary>Stored once the tutorial has been reported, so it completes once per player.</summary>
    public const string TutorialDoneKey = "witness.tutorialDone";

    private bool _ended;
    private bool _verdictShown;
    private WorkState _before = new(CardCamera, (int)WitnessChangeStage.DataChanging, false, 0f, []);

    public WitnessVerdict LastVerdict { get; private set; } = WitnessVerdict.Judge(new WitnessWork(0f, "", "", "", [], 0, 0f));

    public void OnDone()
    {
        if (_ended) return;
        _ended = true;
        NotepadController notepad = NotepadController.instance;
        GUISystem? gui = GUISystem.instance;
        _before = new WorkState(CameraIndex(), CurrentControllerIndex(), card?.isZoomed == true, notepad.currentBrushSize, gui != null ? [.. gui.panelHistory] : []);
        if (gui != null)
        {
            gui.ClosePanel(PanelNameID.DrawPanel, true);
            // Back navigation would bring the tools back over the verdict; the verdict answers Escape itself.
            gui.Enabled = false;
        }
        if (fieldPicker != null) fieldPicker.Enabled = false;

        PutCardDown();
        LastVerdict = Evaluate();
        Log.Info("Witness verdict: " + (LastVerdict.Convinced ? "convinced" : "not convinced: " + string.Join(" ", LastVerdict.Mismatches)));
        notepad.HideCard();
        notepad.ShowZoomInIcon(true); // the fading magnifier still reads as one
        SelectController((int)WitnessChangeStage.DataChanging);
        CameraManager.instance.ChangeCamera(WitnessCamera);
        witnessAnimator?.SetTrigger(LastVerdict.Convinced ? "Win" : "Lose");
        if (verdictLabel != null) verdictLabel.Text = LastVerdict.Summary;
        if (loseVerdictLabel != null) loseVerdictLabel.Text = LastVerdict.Summary;
        ReportAnalytics();
        Invoke(nameof(ShowVerdictPanel), verdictPanelDelay);
    }

    public void ShowVerdictPanel()
    {
        if (!_ended) return;
        _verdictShown = true;
        if (LastVerdict.Convinced) GUIManager.instance.OpenGameOverWinPanel();
        else GUIManager.instance.OpenGameOverLoosePanel();
    }

    /// <summary>Back to where the player was before Done: view, tool, card and its drawing, brush size and panel history.</summary>
    public void KeepWorking()
    {
        if (!_ended) return;
        _ended = false;
        _verdictShown = false;
        CancelInvoke(nameof(ShowVerdictPanel));
        NotepadController notepad = NotepadController.instance;
        notepad.notepadCamera?.SceneObject.SetActive(true);
        notepad.SetNotepadAnimationState(0);
        CameraManager.instance.ChangeCamera(Math.Max(0, _before.Camera));
        if (_before.CardZoomed && card != null && !card.isZoomed)
        {
            card.ZoomCardIO();
            notepad.SetBrushSize(_before.BrushSize);
        }
        else
        {
            SelectController(_before.Controller);
        }
        RefreshZoomIcons();
        if (GUISystem.instance is { } gui)
        {
            gui.OpenPanel(PanelNameID.DrawPanel, false, true);
            gui.panelHistory = [.. _before.History];
            // Next frame, so the Escape that may have brought the player back does not also walk the history.
            StartRoutine(EnableAfterThisFrame(gui));
        }
        if (fieldPicker != null) fieldPicker.Enabled = true;
    }

    private static System.Collections.IEnumerator EnableAfterThisFrame(Behaviour b)
    {
        yield return null;
        if (b.IsAlive) b.Enabled = true;
    }

    /// <summary>The tutorial completes once per player (stored); each convincing verdict achieves the level.</summary>
    private void ReportAnalytics()
    {
        if (FacebookManager.instance is not { } analytics) return;
        if (Preferences.GetInt(TutorialDoneKey) == 0)
        {
            analytics.TutorialDoneEvent();
            Preferences.SetInt(TutorialDoneKey, 1);
            Preferences.Save();
        }
        if (LastVerdict.Convinced) analytics.TutorialDoneEvent(level);
    }

    /// <summary>The lost verdict on screen at all, fading in or shown.</summary>
    private bool LostVerdictUp() => _verdictShown && !LastVerdict.Convinced;

    private static int CameraIndex()
    {
        CameraManager cameras = CameraManager.instance;
        return cameras.currentCam is { } live ? cameras.allCams.IndexOf(live) : CardCamera;
    }

    private readonly record struct WorkState(int Camera, int Controller, bool CardZoomed, float BrushSize, List<PanelNameID> History);
}
