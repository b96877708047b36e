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
    public Transform? hairRoot;
    public List<DragableItem> items = [];

    /// <summary>What the witness says when item i of <see cref="items"/> is not worn.</summary>
    public List<string> missingItemLines = [];

    public WorldText? nameField;
    public WorldText? ageField;
    public WorldText? heightField;
    public SkinnedMeshRenderer? nose;

    /// <summary>The middle of the sketch frame in paper texels (ends excluded), where a face is drawn.</summary>
    public (int X0, int Y0, int X1, int Y1) faceArea;

    public Animator? witnessAnimator;
    public Label? hintLabel;
    public Label? verdictLabel;
    public Label? loseVerdictLabel;
    public Label? mannequinButtonLabel;
    public SceneObject? paintTools;
    public SceneObject? mannequinTools;
    public SceneObject? hairToolMarker;
    public SceneObject? itemToolMarker;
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
        hairToolMarker?.SetActive(controller == HairController);
        itemToolMarker?.SetActive(controller == ItemController);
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

    public WitnessWork Work()
    {
        var (x0, y0, x1, y1) = faceArea;
        int faceTexels = Math.Max(1, (x1 - x0) * (y1 - y0));
        float faceInk = sketch != null ? sketch.Canvas.CountPaintedTexels(x0, y0, x1, y1) / (float)faceTexels : 0f;
        int strands = hairRoot == null ? 0 : hairRoot.Children.Count(c => c.Name.StartsWith("Strand", StringComparison.Ordinal));
        int itemLayer = Layers.NameToLayer("Item");
        var worn = new List<(string, bool)>();
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is { } item) worn.Add((i < missingItemLines.Count ? missingItemLines[i] : "He wore " + item.Name + ".", item.SceneObject.Layer != itemLayer));
        }
        return new WitnessWork(faceInk, Read(nameField), Read(ageField), Read(heightField), worn, strands, nose?.GetBlendShapeWeight(0) ?? 0f);
    }

    public WitnessVerdict Evaluate() => WitnessVerdict.Judge(Work());

    private static string Read(WorldText? field) => field?.Text.Replace("<br>", " ", StringComparison.Ordinal) ?? "";

    public void PlayAgain() => World.Scenes.LoadScene(SceneObject.Scene?.BuildIndex ?? 0);

    public void BackToTitle() => World.Scenes.LoadScene(0);

    private static int CurrentControllerIndex()
    {
        Stage? stage = StageManager.instance.currentStage;
        return stage?.controllers is { } list && stage.currentController is { } current ? list.IndexOf(current) : -1;
    }

    private string Hint(int controller)
    {
        if (Time.TimeScale == 0f) return "Paused: the analytics overlay covers the game. Alt+F9 again to go on.";
        if (_verdictShown) return LastVerdict.Convinced ? "Case closed. PLAY AGAIN, or go back to the TITLE." : "Not convinced yet. KEEP WORKING (or Escape) to add more.";
        if (_ended) return "The witness looks at your work...";
        PanelNameID panel = GUISystem.instance?.currentPanel ?? PanelNameID.DrawPanel;
        if (panel == PanelNameID.Menu) return "Read the witness's statement, then press START.";
        if (panel == PanelNameID.KeyboardPanel)
        {
            return VirtualKayboardController.instance is { KeepsEarlierText: true }
                ? "Typing replaces what the line says; OK keeps it as it is."
                : "Type on the keys or your keyboard: NEW LINE (Enter) breaks the line, BACK deletes. OK when done.";
        }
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
