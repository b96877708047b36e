using Engine;

/// <summary>
/// The witness scene's course from the statement to the verdict: opens the task panel first,
/// keeps the hint line and the toolbars in step with what the player is doing, and on Done
/// puts the work away, turns to the witness for the reaction, reports the analytics events and
/// shows the verdict panel.
/// </summary>
public class WitnessSceneFlow : Behaviour
{
    public const int CardCamera = 0;
    public const int WitnessCamera = 3;
    public const int HairController = 2;
    public const int ItemController = 3;

    public CardController? card;
    public PaintableTexture? sketch;
    public List<WorldText> fields = [];
    public Transform? hairRoot;
    public List<DragableItem> items = [];
    public Animator? witnessAnimator;
    public Label? hintLabel;
    public Label? verdictLabel;
    public Label? loseVerdictLabel;
    public Label? mannequinButtonLabel;
    public SceneObject? paintTools;
    public SceneObject? mannequinTools;
    public Slider? brushSizeSlider;
    public int level = 1;
    public float verdictPanelDelay = 1.6f;

    private bool _ended;
    private int _cameraBeforeDone;
    private int _controllerBeforeDone = 1;

    public bool HasEnded => _ended;

    public WitnessVerdict LastVerdict { get; private set; }

    protected override void OnFirstRun() => StartRoutine(OpenTaskAfterDirector());

    // The director opens the drawing panel when it first runs; the statement comes first.
    private System.Collections.IEnumerator OpenTaskAfterDirector()
    {
        yield return null;
        GUIManager.instance.OpenMenuPanel();
    }

    protected override void OnFrame()
    {
        int controller = CurrentControllerIndex();
        bool mannequin = controller >= HairController;
        paintTools?.SetActive(!mannequin);
        mannequinTools?.SetActive(mannequin);
        if (mannequinButtonLabel != null) mannequinButtonLabel.Text = mannequin ? "CARD" : "MANNEQUIN";
        if (hintLabel != null) hintLabel.Text = Hint(controller);
    }

    /// <summary>After the zoom button: the icon shows what the next press does, the slider the size in use.</summary>
    public void RefreshZoomIcons()
    {
        if (card == null) return;
        NotepadController.instance.ShowZoomOutIcon(card.isZoomed);
        brushSizeSlider?.SetValueWithoutNotify(card.isZoomed ? NotepadController.instance.currentBrushSize : brushSizeSlider.Value);
    }

    /// <summary>The card goes back to the table before the view changes, so it is never left close with no brush.</summary>
    public void PutCardDown()
    {
        if (card == null || !card.isZoomed) return;
        card.ZoomCardIO();
        RefreshZoomIcons();
    }

    public void SelectController(int index) => StageManager.instance.currentStage?.ActivateController(index);

    public void UseHairTool() => SelectController(HairController);

    public void UseItemTool() => SelectController(ItemController);

    public WitnessVerdict Evaluate()
    {
        int painted = sketch != null ? sketch.Canvas.CountPaintedTexels() : 0;
        int filled = fields.Count(f => f != null && f.Text.Trim().Length > 0);
        int strands = hairRoot == null ? 0 : hairRoot.Children.Count(c => c.Name.StartsWith("Strand", StringComparison.Ordinal));
        int placed = items.Count(i => i != null && i.SceneObject.Layer != Layers.NameToLayer("Item"));
        int texels = sketch != null ? sketch.Width * sketch.Height : 1;
        return new WitnessVerdict(painted / (float)texels, filled, fields.Count, strands, placed, items.Count);
    }

    public void OnDone()
    {
        if (_ended) return;
        _ended = true;
        CameraManager cameras = CameraManager.instance;
        _cameraBeforeDone = cameras.currentCam is { } live ? cameras.allCams.IndexOf(live) : CardCamera;
        _controllerBeforeDone = CurrentControllerIndex();
        PutCardDown();
        LastVerdict = Evaluate();
        NotepadController.instance.HideCard();
        SelectController((int)WitnessChangeStage.DataChanging);
        CameraManager.instance.ChangeCamera(WitnessCamera);
        witnessAnimator?.SetTrigger(LastVerdict.Convinced ? "Win" : "Lose");
        if (verdictLabel != null) verdictLabel.Text = LastVerdict.Summary;
        if (loseVerdictLabel != null) loseVerdictLabel.Text = LastVerdict.Summary;
        FacebookManager.instance?.TutorialDoneEvent();
        if (LastVerdict.Convinced) FacebookManager.instance?.TutorialDoneEvent(level);
        Invoke(nameof(ShowVerdictPanel), verdictPanelDelay);
    }

    public void ShowVerdictPanel()
    {
        if (LastVerdict.Convinced) GUIManager.instance.OpenGameOverWinPanel();
        else GUIManager.instance.OpenGameOverLoosePanel();
    }

    /// <summary>Back to where the player was before Done, with the card out again and its drawing kept.</summary>
    public void KeepWorking()
    {
        _ended = false;
        NotepadController notepad = NotepadController.instance;
        notepad.notepadCamera?.SceneObject.SetActive(true);
        notepad.SetNotepadAnimationState(0);
        notepad.ShowZoomInIcon(true);
        CameraManager.instance.ChangeCamera(Math.Max(0, _cameraBeforeDone));
        SelectController(_controllerBeforeDone);
        GUIManager.instance.OpenDrawingPanel();
    }

    public void PlayAgain() => World.Scenes.LoadScene(SceneObject.Scene?.BuildIndex ?? 0);

    public void BackToTitle() => World.Scenes.LoadScene(0);

    private static int CurrentControllerIndex()
    {
        Stage? stage = StageManager.instance.currentStage;
        return stage?.controllers is { } list && stage.currentController is { } current ? list.IndexOf(current) : -1;
    }

    private string Hint(int controller)
    {
        if (_ended) return "The witness looks at your work...";
        PanelNameID panel = GUISystem.instance?.currentPanel ?? PanelNameID.DrawPanel;
        if (panel == PanelNameID.Menu) return "Read the witness's statement, then press START.";
        if (panel == PanelNameID.KeyboardPanel) return "Type with the keys: NEW LINE breaks the line, BACK deletes. Tap the same line again when done.";
        return controller switch
        {
            HairController => "Hold on the scalp to draw hair. Hold on the nose, ears or chin to make them bigger.",
            ItemController => "Drag the glasses, hat and moustache onto the head: they snap into place.",
            (int)WitnessChangeStage.CardDrawing when card is { isZoomed: true } =>
                "Drag on the card to sketch. Pick a colour, size and opacity below; the rubber erases.",
            _ => "Press the magnifier to pick up the card. Tap a line on the card to fill it in. DONE when finished.",
        };
    }
}

/// <summary>What the player produced, and whether it convinces the witness (three of the four tasks done).</summary>
public readonly record struct WitnessVerdict(float SketchCoverage, int FieldsFilled, int FieldCount, int Strands, int ItemsPlaced, int ItemCount)
{
    public const float SketchGoal = 0.01f;
    public const int StrandGoal = 15;

    public bool Sketched => SketchCoverage >= SketchGoal;
    public bool FieldsDone => FieldsFilled >= Math.Min(2, FieldCount);
    public bool HairDone => Strands >= StrandGoal;
    public bool ItemsDone => ItemsPlaced >= Math.Min(2, ItemCount);

    public int TasksDone => (Sketched ? 1 : 0) + (FieldsDone ? 1 : 0) + (HairDone ? 1 : 0) + (ItemsDone ? 1 : 0);

    public bool Convinced => TasksDone >= 3;

    public string Summary =>
        $"{Tick(Sketched)} sketch drawn\n{Tick(FieldsDone)} details written ({FieldsFilled} of {FieldCount})\n" +
        $"{Tick(HairDone)} hair drawn ({Strands} strands)\n{Tick(ItemsDone)} items placed ({ItemsPlaced} of {ItemCount})";

    private static string Tick(bool done) => done ? "[x]" : "[ ]";
}
