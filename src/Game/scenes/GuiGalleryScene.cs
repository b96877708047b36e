/*
 * Builds a gallery of interface panels from code and wires their buttons by target component and
 * method name. Build makes the backdrop and status canvases, then the GUI system with its
 * director, which must exist first because the panel helpers hand them to the buttons as targets.
 * While the scene runs, GalleryStatus compares the panel history with its own copy each frame and
 * rewrites the status line on a change, and GalleryCounter is called by one button. The tutorial
 * hand lives on a canvas of its own, sorted above the status line.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The interface gallery: screen panels and popups wired to buttons through the panel director,
/// a proportional row and column, rich-text labels, a button behind the input lock, the settings
/// popup, and the tutorial hand (shown and hidden with H). Escape walks the panel history back.
/// </summary>
public static class GuiGalleryScene
{
    /// <summary>
    /// Both the hand's toggle and the status line read this key, but the scene list in GameScenes
    /// spells it out as "H", so a change here needs one there too.
    /// </summary>
    public const Key HandKey = Key.H;

    private static readonly Color Backdrop = new(0.07f, 0.08f, 0.11f, 1f);
    /// <summary>
    /// Cells take their colour by index, and the column uses all four: a fifth cell needs a fifth
    /// colour or the lookup throws.
    /// </summary>
    private static readonly Color[] Swatches =
    [
        new(0.93f, 0.45f, 0.3f, 1f), new(0.35f, 0.75f, 0.5f, 1f), new(0.4f, 0.55f, 0.95f, 1f), new(0.9f, 0.75f, 0.3f, 1f),
    ];

    public static void Build(Scene scene)
    {
        Canvas back = Ui.CreateCanvas("Backdrop Canvas", sortOrder: 0);
        // The image covers the whole screen, so it is taken out of pointer hits to leave them to
        // the interface.
        Ui.AddImage(Ui.CreateStretched("Backdrop", back.Transform), Backdrop).RaycastTarget = false;
        // The status line sits above the panels so the history stays readable.
        Canvas front = Ui.CreateCanvas("Status Canvas", sortOrder: 25);
        // The anchors span the bottom edge, so the width follows the canvas less 40 units while
        // the height stays 36.
        RectTransform status = Ui.CreateRect("Status", front.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 22), new Vector2(-40, 36));
        Label statusLabel = Ui.AddLabel(status, "", 18, new Color(0.75f, 0.8f, 0.9f, 1f), TextAnchor.MiddleLeft);

        GUISystem system = GuiBuilder.CreateGui();
        // The director sits on the same object as the system; the scene cannot be wired without
        // it, so its absence is not handled.
        GUIManager director = system.GetComponent<GUIManager>()!;
        system.SceneObject.AddComponent<GalleryStatus>().label = statusLabel;

        BuildDrawPanel(system, director);
        BuildKeyboardPanel(system);
        BuildGameplayPanel(system, director);
        // Back navigation opens a panel without closing the one left, so the menu (the usual back
        // target) is drawn over the other screens and covers them.
        BuildMenu(system, director);
        // Made after the menu it opens over, since a panel created later is drawn on top.
        BuildWinPopup(system);
        SettingsPopup.Build(system);
        BuildHand();
    }

    private static void BuildMenu(GUISystem system, GUIManager director)
    {
        GUIPanel menu = GuiBuilder.CreatePanel(system.Transform, "Menu Panel", PanelNameID.Menu, size: new Vector2(1040, 600));
        RectTransform view = GuiBuilder.View(menu);
        GuiBuilder.AddTitle(view, "Menu");
        (string text, Component target, string method, object? arg)[] entries =
        [
            ("Row layout", director, nameof(GUIManager.OpenDrawingPanel), null),
            ("Column layout", director, nameof(GUIManager.OpenKeyboardPanel), null),
            ("Labels and lock", director, nameof(GUIManager.OpenGameplayPanel), null),
            ("Win popup", director, nameof(GUIManager.OpenGameOverWinPanel), null),
            ("Settings", system, nameof(GUISystem.OpenPopup), (int)PanelNameID.Settings),
        ];
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            // Buttons 68 high at steps of 84 leave gaps of 16: the five rows sit at 150, 66, -18,
            // -102 and -186. A sixth would land at -270, close to the panel's lower edge, so it
            // needs a smaller step or a taller panel.
            GuiBuilder.AddButton(view.Transform, e.text, new Vector2(0, 150 - i * 84), new Vector2(360, 68), e.target, e.method, e.arg);
        }
    }

    private static void BuildDrawPanel(GUISystem system, GUIManager director)
    {
        GUIPanel panel = GuiBuilder.CreatePanel(system.Transform, "Row Panel", PanelNameID.DrawPanel, size: new Vector2(1000, 460));
        RectTransform view = GuiBuilder.View(panel);
        GuiBuilder.AddTitle(view, "Row: weights 0.5, 0.25, 0.25 (spacing 10)");
        // Stretched anchors make the size a difference from the parent: in a view as large as the
        // panel, 1000 by 460, the row comes out 940 by 240, leaving room for the title and the
        // button.
        RectTransform row = Ui.CreateRect("Row", view.Transform, Vector2.Zero, Vector2.One, new Vector2(0, 10), new Vector2(-60, -220));
        HorizontalProportionalLayout layout = row.SceneObject.AddComponent<HorizontalProportionalLayout>();
        layout.padding = new RectOffset(10, 10, 10, 10);
        layout.spacing = 10;
        // One weight per cell, in cell order, and set before the loop because the labels read them
        // back. The title repeats the numbers as text and has to be changed along with them.
        layout.proportions.AddRange([0.5f, 0.25f, 0.25f]);
        for (int i = 0; i < 3; i++)
        {
            // The 10 by 10 size is only a start; the layout shares out the row by weight.
            RectTransform cell = Ui.CreateRect("Cell " + i, row.Transform, Vector2.Zero, new Vector2(10, 10));
            Ui.AddImage(cell, Swatches[i], 10f);
            // The invariant culture keeps the point in "0.5" on systems that write a decimal
            // comma, so the label matches the title.
            Ui.AddLabel(Ui.CreateStretched("Weight", cell.Transform), layout.proportions[i].ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), 30, Color.White).Bold = true;
        }
        // A faint fill on the row itself makes the padding and the gaps between cells visible.
        Ui.AddImage(row, new Color(1, 1, 1, 0.06f), 12f);
        GuiBuilder.AddButton(view.Transform, "Menu", new Vector2(0, -175), new Vector2(220, 60), director, nameof(GUIManager.OpenMenuPanel));
    }

    private static void BuildKeyboardPanel(GUISystem system)
    {
        GUIPanel panel = GuiBuilder.CreatePanel(system.Transform, "Column Panel", PanelNameID.KeyboardPanel, size: new Vector2(520, 600));
        RectTransform view = GuiBuilder.View(panel);
        GuiBuilder.AddTitle(view, "Column: 0.4, 0.3, 0.2, 0.1");
        RectTransform column = Ui.CreateRect("Column", view.Transform, Vector2.Zero, Vector2.One, new Vector2(0, 0), new Vector2(-60, -220));
        VerticalProportionalLayout layout = column.SceneObject.AddComponent<VerticalProportionalLayout>();
        layout.spacing = 8;
        // Four weights for the four cells below, adding up to 1; the title repeats them as text.
        layout.proportions.AddRange([0.4f, 0.3f, 0.2f, 0.1f]);
        for (int i = 0; i < 4; i++)
        {
            RectTransform cell = Ui.CreateRect("Cell " + i, column.Transform, Vector2.Zero, new Vector2(10, 10));
            Ui.AddImage(cell, Swatches[i], 8f);
        }
        // This steps back through the history rather than naming a panel, so where it leads
        // depends on how the column was reached.
        GuiBuilder.AddButton(view.Transform, "Back (Escape)", new Vector2(0, -250), new Vector2(260, 60), system, nameof(GUISystem.OpenLastPanel));
    }

    private static void BuildGameplayPanel(GUISystem system, GUIManager director)
    {
        GUIPanel panel = GuiBuilder.CreatePanel(system.Transform, "Labels Panel", PanelNameID.Gameplay, size: new Vector2(900, 560));
        RectTransform view = GuiBuilder.View(panel);
        GuiBuilder.AddTitle(view, "Rich text, wrapping, the input lock");
        // Anchored to the upper 60 % of the view, which keeps the text clear of the tap counter
        // and the buttons beneath.
        RectTransform text = Ui.CreateRect("Rich Text", view.Transform, new Vector2(0, 0.4f), new Vector2(1, 1), new Vector2(0, -40), new Vector2(-80, -60));
        Ui.AddLabel(text,
            "Plain, <b>bold</b>, <color=#FF8844>orange</color> and <size=34>large</size> text.<br>" +
            "Long lines wrap at spaces to fit the rectangle, and a break tag starts a new line whatever the width.",
            24, Color.White, TextAnchor.UpperLeft);
        // Created before the button, which needs it as the target of its click.
        GalleryCounter counter = view.SceneObject.AddComponent<GalleryCounter>();
        counter.label = Ui.AddLabel(Ui.CreateRect("Taps", view.Transform, new Vector2(0, -60), new Vector2(600, 40)), "Taps: 0", 22, Color.White);
        Button locked = GuiBuilder.AddButton(view.Transform, "Tap fast", new Vector2(-150, -140), new Vector2(240, 64), counter, nameof(GalleryCounter.Count));
        // A second entry on the same click: the tap that sets the lock has already been counted,
        // and the next one within the lock never reaches Count.
        locked.onClick.AddEntry(panel, nameof(GUIPanel.ButtonOnClick)); // locks the interface for 0.2 s
        GuiBuilder.AddButton(view.Transform, "Menu", new Vector2(150, -140), new Vector2(240, 64), director, nameof(GUIManager.OpenMenuPanel));
    }

    private static void BuildWinPopup(GUISystem system)
    {
        GUIPanel popup = GuiBuilder.CreatePanel(system.Transform, "Win Popup", PanelNameID.GameoverWin, PanelType.Popup,
            GUIPanelAnimType.Pop, new Vector2(460, 300), background: new Color(0.2f, 0.5f, 0.3f, 0.97f), dim: true);
        RectTransform view = GuiBuilder.View(popup);
        Ui.AddLabel(Ui.CreateRect("Text", view.Transform, new Vector2(0, 50), new Vector2(400, 120)),
            "<b><size=48>You win!</size></b><br>This popup pops out at once.", 24, Color.White);
        // Back to the menu below, then away with the popup itself.
        Button close = GuiBuilder.AddButton(view.Transform, "Close", new Vector2(0, -90), new Vector2(200, 60), system, nameof(GUISystem.OpenLastPanel));
        // The id must be the one the popup was created with above, or the popup stays open.
        close.onClick.AddEntry(system, nameof(GUISystem.ClosePopup), (int)PanelNameID.GameoverWin);
    }

    private static void BuildHand()
    {
        Canvas canvas = Ui.CreateCanvas("Hand Canvas", sortOrder: 30);
        // The holder carries the position and its child the tilt. The fingertip is at the holder's
        // top, 28 above its centre, so the offset of -28 - 26 set below puts it 26 under the
        // pointer.
        RectTransform holder = Ui.CreateRect("Hand", canvas.Transform, Vector2.Zero, new Vector2(56, 56));
        CanvasGroup group = holder.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksPointer = false; // the hand never takes a tap meant for what is under it
        // Pivot and anchors are all at the top centre, so the hand turns about its fingertip and
        // the tip stays put whatever the angle.
        RectTransform tilt = Ui.CreateRect("Tilt", holder.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, HandShape.Size, new Vector2(0.5f, 1f));
        HandShape.Add(tilt);
        // Over a button the hand thins, so the buttons it lies across still read.
        CanvasGroup thin = tilt.SceneObject.AddComponent<CanvasGroup>();
        // The tilt has its own group because UA_Hand is given the holder's: with one shared group,
        // fading the hand and thinning it would overwrite each other.
        thin.BlocksPointer = false;
        canvas.SceneObject.AddComponent<HandOverButtons>().group = thin;
        UA_Hand hand = holder.SceneObject.AddComponent<UA_Hand>();
        hand.handPositionHolder = holder;
        hand.handRotationHolder = tilt;
        hand.handHolderCanvasGroup = group;
        // The fingertip (the tilt's pivot) just below and right of the pointer, past the system
        // arrow that marks the aim, so the label of the button under the pointer stays readable.
        hand.posOffset = new Vector2(16, -28 - 26);
        hand.showHideKey = HandKey;
        hand.startVisible = true;
    }
}

/// <summary>Shows the panel history at the bottom of the gallery.</summary>
public sealed class GalleryStatus : Behaviour
{
    public Label? label;

    /// <summary>
    /// The history as last written to the label, kept as a copy to compare against.
    /// </summary>
    private readonly List<PanelNameID> _shown = [];
    /// <summary>
    /// Forces the first write: an empty history equals the empty copy, so without this the label
    /// would stay blank until a panel opened.
    /// </summary>
    private bool _first = true;
    private bool _back;

    protected override void OnFrame()
    {
        // Until both exist the frame is skipped with the state untouched, so the first write is
        // only put off.
        if (label is null || GUISystem.instance is not { } system)
        {
            return;
        }
        // The Escape hint only while the settings leave the back button on.
        bool back = PlayerSettings.BackButton.Value;
        // Order counts as well as content, and the text is rebuilt only when the history or the
        // back setting has changed.
        if (!_first && back == _back && system.panelHistory.SequenceEqual(_shown))
        {
            return;
        }
        _first = false;
        _back = back;
        _shown.Clear();
        // The items are copied because a kept reference would be compared with itself and never
        // show a change.
        _shown.AddRange(system.panelHistory);
        string history = system.panelHistory.Count == 0 ? "(empty)" : string.Join(" > ", system.panelHistory);
        string escape = back ? "    Escape: back" : "";
        label.Text = $"History: {history}{escape}    {GuiGalleryScene.HandKey}: show or hide the hand";
    }
}

/// <summary>Counts the taps that get through the input lock.</summary>
public sealed class GalleryCounter : Behaviour
{
    public Label? label;
    public int taps;

    /// <summary>
    /// Called through the button by name, so it has to keep taking no arguments. The tap is counted
    /// even when no label is set.
    /// </summary>
    public void Count()
    {
        taps++;
        if (label is not null)
        {
            label.Text = $"Taps: {taps} (a second tap within 0.2 s is swallowed)";
        }
    }
}
