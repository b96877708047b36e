using Engine;

/// <summary>
/// The sketch-the-witness scene, built in code. An interview room: the witness at a table
/// describes the suspect, the notepad card lies on the table, and a mannequin head stands at the
/// world origin (its hair strands are aimed from there). One stage with the controllers 0 card
/// drawing, 1 in between, 2 hair and shape, 3 items; cameras 0 card view, 1 mannequin, 2 wide,
/// 3 witness close-up.
/// </summary>
public static partial class WitnessScene
{
    public const string SceneName = "Witness";
    public const string Description = "Sketch the suspect a witness describes, fill in the report and dress the mannequin";

    public static readonly (string Keys, string Action)[] Controls =
    [
        ("Mouse", "press buttons, drag on the card to sketch, tap report lines to type"),
        ("Magnifier button", "pick up the card to draw on it, put it down again"),
        ("Mannequin button", "to the mannequin: hair, nose, ears and chin, items"),
        ("Done button", "show your work to the witness"),
        ("Keyboard", "while the keys are up: type; Backspace deletes, Enter breaks the line"),
        ("Escape", "back to the previous panel; on a verdict that did not convince, keep working"),
        ("Alt+1 2 3 5 / Alt+4", "test keys (hold Alt): cameras / lens zoom"),
        ("Alt+D / Alt+A", "test keys: next / previous stage controller"),
        ("Alt+Q / Alt+W", "test keys: witness Win / Lose reaction"),
        ("Alt+F / Alt+C", "test keys: drawing / task panel"),
        ("Alt+H / Alt+F9", "test keys: hide the hand pointer / simulate the analytics overlay (pauses)"),
    ];

    // Layers of the card: the notepad camera draws them over the room, the main camera does not.
    internal const int NotepadLayer = 14;
    internal const int TextLayer = 13;
    internal const int ScalpLayer = 12;
    internal const int ShapeLayer = 15;

    /// <summary>Where the card camera stands; the card's zoom places are offsets from it.</summary>
    internal static readonly Vec3 CardCameraPosition = new(10f, 2f, -14f);

    public static void Build(Scene scene)
    {
        var s = new Parts { Flow = SceneObject.Create("Scene flow").AddComponent<WitnessSceneFlow>() };
        BuildRoom(s);
        BuildWitness(s);
        BuildCard(s);
        BuildMannequin(s);
        BuildCameras(s);
        BuildStage(s);
        BuildGui(s);
        BuildFlow(s);
        HoldSingletons(scene);
    }

    /// <summary>
    /// Singletons mark their objects to survive scene loads, and only root objects can: under one
    /// scene root they leave with the scene, so playing again or going back to the title starts clean.
    /// </summary>
    private static void HoldSingletons(Scene scene)
    {
        SceneObject holder = SceneObject.Create("Witness scene");
        foreach (SceneObject root in scene.RootObjects.ToList())
        {
            if (root != holder && root.Components.Any(IsSingleton)) root.Transform.SetParent(holder.Transform, true);
        }
    }

    private static bool IsSingleton(Component c)
    {
        for (Type? t = c.GetType(); t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SingletonBehaviour<>)) return true;
        }
        return false;
    }

    private static void BuildStage(Parts s)
    {
        var stages = SceneObject.Create("Stages").AddComponent<StageManager>();
        var stage = new Stage();
        stage.controllerHolders.Add(s.Notepad.SceneObject);
        stage.controllerHolders.Add(SceneObject.Create("In between"));
        stage.controllerHolders.Add(s.Hair.SceneObject);
        stage.controllerHolders.Add(s.Drag.SceneObject);
        stages.stages.Add(stage);

        SceneObject.Create("Game").AddComponent<GameManager>();
        SceneObject services = SceneObject.Create("Analytics");
        services.AddComponent<FacebookManager>();
        services.AddComponent<AppEventsDebugKeys>().allowed = () => TestKeys.Open(services.World);
    }

    private static void BuildFlow(Parts s)
    {
        WitnessSceneFlow flow = s.Flow;
        flow.card = s.Card;
        flow.sketch = s.Paper;
        flow.nameField = s.Fields[0];
        flow.ageField = s.Fields[1];
        flow.heightField = s.Fields[2];
        flow.nose = s.Nose;
        flow.faceArea = FaceArea();
        flow.hairRoot = s.Head;
        flow.items = s.Items;
        flow.missingItemLines = s.MissingItemLines;
        flow.witnessAnimator = s.WitnessAnimator;
        flow.hintLabel = s.Hint;
        flow.verdictLabel = s.VerdictWin;
        flow.loseVerdictLabel = s.VerdictLose;
        s.FieldPicker.virtualKeyBoard = s.Keys;
        flow.mannequinButtonLabel = s.MannequinButtonLabel;
        flow.paintTools = s.PaintTools;
        flow.mannequinTools = s.MannequinTools;
        flow.brushSizeSlider = s.SizeSlider;
        flow.fieldPicker = s.FieldPicker;
        flow.typing = s.Typing;
        foreach (ReportLine line in s.ReportLines) line.typing = s.Typing;
        flow.scalpMaterial = s.ScalpMaterial;
        flow.scalpColor = s.ScalpMaterial.Color;
        flow.scalpHairModeColor = ScalpHairModeColor;
        SceneObject.Create("Test keys").AddComponent<TestKeyGate>().suspended = () => flow.TestKeysSuspended;
    }

    /// <summary>What the builders hand each other.</summary>
    private sealed class Parts
    {
        public Transform CameraRig = null!;
        public Camera MainCamera = null!;
        public Camera NotepadCamera = null!;
        public VirtualCamera CardCamera = null!;
        public VirtualCamera MannequinCamera = null!;
        public Animator WitnessAnimator = null!;
        public CardController Card = null!;
        public NotepadController Notepad = null!;
        public PaintableTexture Paper = null!;
        public ScreenHitPainter Painter = null!;
        public List<WorldText> Fields = [];
        public List<ReportLine> ReportLines = [];
        public Transform Head = null!;
        public HairDrawingController Hair = null!;
        public DragAndDropItem Drag = null!;
        public List<DragableItem> Items = [];
        public List<string> MissingItemLines = [];
        public SkinnedMeshRenderer Nose = null!;
        public Label Hint = null!;
        public Label VerdictWin = null!;
        public Label VerdictLose = null!;
        public SceneObject Keys = null!;
        public KeyboardTyping Typing = null!;
        public Material ScalpMaterial = null!;
        public InputFieldSelection FieldPicker = null!;
        public CanvasGroup DrawView = null!;
        public Label MannequinButtonLabel = null!;
        public SceneObject PaintTools = null!;
        public SceneObject MannequinTools = null!;
        public Slider SizeSlider = null!;
        public WitnessSceneFlow Flow = null!;
        public DedazazAzaduzarid.GUIManager? WitnessPanels;
    }
}
