/*
 * Builds the scene's screen interface out of panels, a hint bar and a tutorial hand, all laid out
 * in the same 1280 by 720 units. BuildGui sets up the panel canvas with its managers and the event
 * system, then runs the builders in order; the hint bar and the hand get canvases of their own on
 * top. The builders lay out through the helpers Panel, Box, Button and Text, which the keyboard
 * panel uses as well. Labels whose text changes later are stored in the Parts object, and the
 * buttons reach GUIManager or s.Flow only when they are clicked.
 */
using Engine;

public static partial class WitnessScene
{
    /// <summary>
    /// Positions, sizes and offsets below are in these units, so changing this size shifts the
    /// margins worked out for every panel.
    /// </summary>
    private static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Below a one-line button label (half of it is at most 14 units) and past the system arrow.</summary>
    private static readonly Vector2 HandOffset = new(16, -26);
    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f, 0.9f);
    private static readonly Color SheetColor = new(0.97f, 0.95f, 0.88f, 0.97f);
    private static readonly Color ButtonColor = new(0.22f, 0.45f, 0.7f);
    private static readonly Color GoColor = new(0.2f, 0.6f, 0.35f);
    private static readonly Color WarnColor = new(0.75f, 0.3f, 0.2f);
    private static readonly Color TextDark = new(0.12f, 0.13f, 0.18f);

    private static void BuildGui(Parts s)
    {
        Canvas canvas = Ui.CreateCanvas("GUI", 0, ReferenceSize);
        canvas.SceneObject.AddComponent<GUISystem>();
        // Not the same type as DedazazAzaduzarid.GUIManager, which BuildKeyboardPanel creates on
        // an object of its own; the START button goes through this one.
        canvas.SceneObject.AddComponent<GUIManager>();
        canvas.SceneObject.AddComponent<SingleScreen>();
        EventSystem events = Ui.CreateEventSystem();
        events.SceneObject.AddComponent<GUIEventSystemLock>();

        Transform root = canvas.Transform;
        BuildDrawPanel(s, root);
        // This builder copies s.DrawView into the list of witness panels, so s.DrawView has to be
        // set before it runs; calling it earlier would store a null there.
        BuildKeyboardPanel(s, root);
        BuildTaskPanel(root);
        BuildVerdictPanels(s, root);
        BuildHud(s);
        BuildHand();
    }

    /// <summary>A panel of the panel system: its root, and a stretched view with the canvas group it fades.</summary>
    private static (GUIPanel Panel, Transform View) Panel(string name, PanelNameID id, Transform parent, PanelType type = PanelType.Screen)
    {
        RectTransform rootRect = Ui.CreateStretched(name, parent);
        GUIPanel panel = rootRect.SceneObject.AddComponent<GUIPanel>();
        panel.nameID = id;
        panel.panelType = type;
        // The view has to stay the first child of the root: the keyboard panel hides its view
        // while the components on the root remain.
        RectTransform view = Ui.CreateStretched(name + " view", rootRect.Transform);
        // BuildKeyboardPanel fetches this group without a null check, so every view must carry
        // one.
        view.SceneObject.AddComponent<CanvasGroup>();
        return (panel, view.Transform);
    }

    /// <summary>
    /// The anchor serves as both minimum and maximum, so the box keeps its given size instead of
    /// stretching with the parent. With the pivot equal to the anchor, the position is the gap
    /// between matching edges: right-middle with x = -24 leaves 24 units to the parent's right
    /// edge.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color? color = null, float corner = 10f)
    {
        RectTransform rt = Ui.CreateRect(name, parent, anchor, anchor, position, size, pivot);
        // With a null colour the box has no image and only serves as a frame for its children.
        if (color is { } c) Ui.AddImage(rt, c, corner);
        return rt;
    }

    private static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, Color color, Action onClick, float fontSize = 20f)
    {
        RectTransform rt = Ui.CreateRect(name, parent, anchor, anchor, position, size);
        Button b = Ui.MakeButton(rt, text, color, fontSize);
        b.onClick.AddEntry(onClick);
        return b;
    }

    /// <summary>
    /// Returns the label so that a caller can set Bold on it or keep it for later updates.
    /// </summary>
    private static Label Text(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        RectTransform rt = Ui.CreateRect(name, parent, anchor, anchor, position, size, pivot);
        return Ui.AddLabel(rt, text, fontSize, color, alignment);
    }

    /// <summary>The statement and the tasks, on the left: clear of the witness and of the report lines.</summary>
    private static void BuildTaskPanel(Transform root)
    {
        var (_, view) = Panel("Task panel", PanelNameID.Menu, root);
        var left = new Vector2(0f, 0.5f);
        // Spans x 20 to 420 on a 1280 by 720 screen. Its top edge is 360 + 10 - 280 = 90 units
        // down, below the hint bar, which ends at 8 + 50 = 58.
        Transform sheet = Box("Statement", view, left, left, new Vector2(20, -10), new Vector2(400, 560), SheetColor, 14f).Transform;
        var top = new Vector2(0.5f, 1f);
        Text("Heading", sheet, top, top, new Vector2(0, -16), new Vector2(370, 34), "THE WITNESS REMEMBERS", 24, TextDark, TextAnchor.UpperCenter).Bold = true;
        // Line breaks in the statement become spaces, so the text wraps to the width of this
        // sheet.
        Text("Statement text", sheet, top, top, new Vector2(0, -56), new Vector2(370, 100), Statement.Replace("\n", " "), 19, new Color(0.35f, 0.22f, 0.1f), TextAnchor.UpperCenter);
        Text("Tasks heading", sheet, top, top, new Vector2(0, -160), new Vector2(370, 28), "YOUR TASKS", 20, TextDark).Bold = true;
        // Ends 192 + 290 = 482 units down the 560-unit sheet, which leaves 78 for the START
        // button; a longer list needs a taller sheet.
        Text("Tasks", sheet, top, top, new Vector2(0, -192), new Vector2(370, 290),
            "1. MAGNIFIER: pick up the card and sketch the face.<br>" +
            "2. Tap the lines of the report and type the name, age, height and features.<br>" +
            "3. MANNEQUIN: hold on the scalp to draw hair, on the nose, ears or chin to grow them; with ITEMS drag the glasses, hat and moustache on.<br>" +
            "4. DONE: show your work to the witness. It must match her statement.", 17, TextDark);
        // The instance is looked up at the click, so it need not exist yet while the panel is
        // being built.
        Button("Start", sheet, new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(220, 54), "START", GoColor, () => GUIManager.instance.OpenDrawingPanel(), 24);
    }

    /// <summary>Right of the witness and low enough that the hand, still hanging from DONE, stays clear of the heading.</summary>
    private static readonly Vector2 VerdictPlace = new(-24, -70);

    private static void BuildVerdictPanels(Parts s, Transform root)
    {
        var right = new Vector2(1f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);

        var (_, winView) = Panel("Win panel", PanelNameID.GameoverWin, root);
        // Covers x 756 to 1256, and its top edge is 360 + 70 - 200 = 230 units below the top of
        // the screen.
        Transform win = Box("Verdict", winView, right, right, VerdictPlace, new Vector2(500, 400), SheetColor, 14f).Transform;
        Text("Heading", win, top, top, new Vector2(0, -20), new Vector2(460, 44), "\"THAT'S HIM!\"", 34, GoColor, TextAnchor.UpperCenter).Bold = true;
        Text("Sub", win, top, top, new Vector2(0, -70), new Vector2(460, 30), "The witness is convinced. Case closed.", 20, TextDark, TextAnchor.UpperCenter);
        // Starts empty and is kept in s for the result lines. The two verdict panels have separate
        // lists, so text set on one does not show on the other.
        s.VerdictWin = Text("Checklist", win, top, top, new Vector2(0, -115), new Vector2(420, 190), "", 20, TextDark);
        // The lambda holds s, not the flow itself, so s.Flow may be assigned after this method but
        // must be set before the first click.
        Button("Play again", win, bottom, new Vector2(-115, 48), new Vector2(200, 54), "PLAY AGAIN", GoColor, () => s.Flow.PlayAgain());
        Button("Title", win, bottom, new Vector2(115, 48), new Vector2(200, 54), "TITLE", ButtonColor, () => s.Flow.BackToTitle());

        var (_, loseView) = Panel("Lose panel", PanelNameID.GameoverLose, root);
        Transform lose = Box("Verdict", loseView, right, right, VerdictPlace, new Vector2(500, 400), SheetColor, 14f).Transform;
        Text("Heading", lose, top, top, new Vector2(0, -20), new Vector2(460, 44), "\"NO... THAT'S NOT HIM.\"", 30, WarnColor, TextAnchor.UpperCenter).Bold = true;
        Text("Sub", lose, top, top, new Vector2(0, -70), new Vector2(460, 30), "It does not match what she remembers:", 18, TextDark, TextAnchor.UpperCenter);
        s.VerdictLose = Text("Checklist", lose, top, top, new Vector2(0, -115), new Vector2(420, 190), "", 20, TextDark);
        Button("Keep working", lose, bottom, new Vector2(-115, 48), new Vector2(200, 54), "KEEP WORKING", GoColor, () => s.Flow.KeepWorking());
        // Runs the same PlayAgain as the winning panel's button, so a change to it affects both
        // outcomes.
        Button("Start over", lose, bottom, new Vector2(115, 48), new Vector2(200, 54), "START OVER", WarnColor, () => s.Flow.PlayAgain());
    }

    /// <summary>The hint line, above every panel and never in the way of the pointer.</summary>
    private static void BuildHud(Parts s)
    {
        Canvas hud = Ui.CreateCanvas("HUD", 10, ReferenceSize);
        var topLeft = new Vector2(0f, 1f);
        RectTransform bar = Box("Hint bar", hud.Transform, topLeft, topLeft, new Vector2(10, -8), new Vector2(820, 50), new Color(0.05f, 0.06f, 0.09f, 0.78f), 12f);
        // Relies on Box having received a colour, since only then does the bar have an image to
        // fetch.
        bar.SceneObject.GetComponent<UiImage>()!.RaycastTarget = false;
        s.Hint = Ui.AddLabel(Ui.CreateStretched("Hint", bar.Transform, 10f), "", 19, new Color(1f, 0.95f, 0.75f), TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// The tutorial hand follows the pointer on a canvas scaled like the panels, so it keeps its size
    /// beside the buttons; Alt+H hides it. Its fingertip sits just below and right of the pointer (the
    /// system arrow still marks the aim), so the label of the button under the pointer stays readable,
    /// and over a button it thins so the ones it lies across read through it.
    /// </summary>
    private static void BuildHand()
    {
        Canvas canvas = Ui.CreateCanvas("Hand", 20, ReferenceSize);
        RectTransform holder = Ui.CreateRect("Hand position", canvas.Transform, Vector2.Zero, new Vector2(64, 96));
        // The holder is placed by its top centre, the fingertip end, so the hand hangs down from
        // the point it follows.
        holder.Pivot = new Vector2(0.5f, 1f);
        CanvasGroup group = holder.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksPointer = false;
        // Shares the top-centre point with the holder at zero offset, so turning the hand swings
        // it about the fingertip and leaves the tip in place.
        RectTransform turn = Ui.CreateRect("Hand rotation", holder.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, HandShape.Size, new Vector2(0.5f, 1f));
        HandShape.Add(turn);
        // A second group inside the holder's: UA_Hand gets the outer one and HandOverButtons this
        // one, so hiding and thinning do not overwrite each other's opacity.
        CanvasGroup thin = turn.SceneObject.AddComponent<CanvasGroup>();
        thin.BlocksPointer = false;
        canvas.SceneObject.AddComponent<HandOverButtons>().group = thin;
        UA_Hand hand = canvas.SceneObject.AddComponent<UA_Hand>();
        hand.handPositionHolder = holder;
        hand.handRotationHolder = turn;
        hand.handHolderCanvasGroup = group;
        hand.posOffset = HandOffset;
        hand.startVisible = true;
        // The Engine prefix is needed because this class has a method called Key, which would hide
        // the enum's short name here.
        hand.showHideKey = Engine.Key.H;
    }
}
