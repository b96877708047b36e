using Engine;

/// <summary>
/// The witness scene's course from the statement to the verdict: opens the task panel first,
/// keeps the hint line, the toolbars and the scalp's tint in step with what the player is doing,
/// and on Done locks the work, turns to the witness for the reaction, reports the analytics
/// events and shows the verdict panel (see the ending's part).
/// </summary>
public partial class WitnessSceneFlow : Behaviour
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
    public InputFieldSelection? fieldPicker;
    public KeyboardTyping? typing;

    /// <summary>The scalp's material and its colours with hair mode off and on.</summary>
    public Material? scalpMaterial;
    public Color scalpColor;
    public Color scalpHairModeColor;

    public int level = 1;
    public float verdictPanelDelay = 1.6f;

    public bool HasEnded => _ended;

    /// <summary>While typing or after Done the test keys are off, so they cannot undo either.</summary>
    public bool TestKeysSuspended => _ended || typing?.IsTyping == true;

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
        if (scalpMaterial != null) scalpMaterial.Color = controller == HairController && !_ended ? scalpHairModeColor : scalpColor;
        if (Input.KeyDown(Key.Escape) && LostVerdictUp()) KeepWorking();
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

    public void PlayAgain() => World.Scenes.LoadScene(SceneObject.Scene?.BuildIndex ?? 0);

    public void BackToTitle() => World.Scenes.LoadScene(0);

    private static int CurrentControllerIndex()
    {
        Stage? stage = StageManager.instance.currentStage;
        return stage?.controllers is { } list && stage.currentController is { } current ? list.IndexOf(current) : -1;
    }

    private string Hint(int controller)
    {
        if (_verdictShown) return LastVerdict.Convinced ? "Case closed. PLAY AGAIN, or go back to the TITLE." : "Not convinced yet. KEEP WORKING (or Escape) to add more.";
        if (_ended) return "The witness looks at your work...";
        PanelNameID panel = GUISystem.instance?.currentPanel ?? PanelNameID.DrawPanel;
        if (panel == PanelNameID.Menu) return "Read the witness's statement, then press START.";
        if (panel == PanelNameID.KeyboardPanel) return "Type on the keys or your keyboard: NEW LINE (Enter) breaks the line, BACK deletes. OK when done.";
        return controller switch
        {
            HairController => "Hold on the tinted scalp to draw hair. Hold on the nose, ears or chin to make them bigger.",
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
