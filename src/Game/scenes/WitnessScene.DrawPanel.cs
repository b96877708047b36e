/*
 * Builds the drawing screen's panel: the task, mannequin and done buttons at the top right, and
 * two toolbars that share the strip along the bottom. PaintToolbar holds the inks, sliders,
 * rubber, clear and magnifier; MannequinToolbar holds the hair and item tools and starts hidden.
 * Button presses go to s.Flow, s.Card or NotepadController.instance, looked up at the moment of
 * the press. BuildDrawPanel itself writes into s.Notepad and s.Flow and reads s.Paper, so those
 * must be set before it runs.
 */
using Engine;

public static partial class WitnessScene
{
    /// <summary>
    /// The position in this list is the ink's button index, and the list's length (6) is the
    /// rubber's. A seventh ink would be centred at x = 432 and reach 461, over the Size slider,
    /// whose track starts at 445.
    /// </summary>
    private static readonly (string Name, Color Color)[] Inks =
    [
        ("Black", new Color(0.08f, 0.08f, 0.09f)),
        ("Grey", new Color(0.45f, 0.46f, 0.5f)),
        ("Brown", new Color(0.45f, 0.28f, 0.15f)),
        ("Red", new Color(0.8f, 0.15f, 0.12f)),
        ("Blue", new Color(0.15f, 0.32f, 0.78f)),
        ("Skin", new Color(0.93f, 0.72f, 0.58f)),
    ];

    private static void BuildDrawPanel(Parts s, Transform root)
    {
        var (panel, view) = Panel("Drawing panel", PanelNameID.DrawPanel, root);
        // The panel's view must already carry a CanvasGroup when Panel returns, as nothing here
        // adds one.
        s.DrawView = view.SceneObject.GetComponent<CanvasGroup>()!;
        GUIDrawingPanel mannequinToggle = panel.SceneObject.AddComponent<GUIDrawingPanel>();

        var topRight = new Vector2(1f, 1f);
        Button("Task", view, topRight, new Vector2(-420, -100), new Vector2(120, 50), "TASK", ButtonColor, () => GUIManager.instance.OpenMenuPanel());
        Button mannequin = Button("Mannequin", view, topRight, new Vector2(-265, -100), new Vector2(170, 50), "MANNEQUIN", new Color(0.55f, 0.35f, 0.65f), () =>
        {
            // The card is told to go down before the mannequin toggle runs, so the toggle is never
            // called ahead of it.
            s.Flow.PutCardDown();
            mannequinToggle.OnManekinButtonClick();
        });
        s.MannequinButtonLabel = mannequin.GetComponentInChildren<Label>()!;
        Button("Done", view, topRight, new Vector2(-95, -100), new Vector2(150, 50), "DONE", GoColor, () => s.Flow.OnDone(), 22);

        // Both bars are kept in Parts because they occupy the same place; whoever shows one has to
        // hide the other.
        s.PaintTools = PaintToolbar(s, view);
        s.MannequinTools = MannequinToolbar(s, view);
    }

    private static SceneObject PaintToolbar(Parts s, Transform view)
    {
        var bottom = new Vector2(0.5f, 0f);
        // Anchored to both bottom corners with a width offset of 0, the bar spans the view at any
        // window width and is 104 units high. Its controls hang from the left corner, except the
        // magnifier, which hangs from the right.
        RectTransform bar = Ui.CreateRect("Paint tools", view, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0, 104), bottom);
        Ui.AddImage(bar, PanelColor, 0f);
        Transform t = bar.Transform;
        var left = Vector2.Zero;

        Text("Colours caption", t, left, new Vector2(0, 1), new Vector2(18, 100), new Vector2(200, 20), "COLOUR", 16, new Color(0.8f, 0.82f, 0.9f));
        for (int i = 0; i < Inks.Length; i++)
        {
            // Swatches step by 64 units: index 0 is centred at 48, index 2 at 176. The holder is
            // 58 wide, which leaves 6 units between neighbours.
            RectTransform holder = Ui.CreateRect(Inks[i].Name, t, left, left, new Vector2(48 + i * 64, 46), new Vector2(58, 58));
            // Made before the swatch, so it lies behind it: 62 against 50 shows as a 6-unit
            // border. It ignores the pointer, so that presses are left to the swatch.
            RectTransform marker = Ui.CreateRect("Selected", holder.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(62, 62));
            Ui.AddImage(marker, new Color(1f, 0.85f, 0.3f), 12f).RaycastTarget = false;
            // Black's marker is lit from the start, since no pick has been announced yet to light
            // one.
            marker.SceneObject.SetActive(i == 0);
            RectTransform swatch = Ui.CreateRect("Swatch", holder.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50));
            UiImage ink = Ui.AddImage(swatch, Inks[i].Color, 9f);
            Button button = holder.SceneObject.AddComponent<Button>();
            button.TargetGraphic = ink;
            ColorPickBtn pick = holder.SceneObject.AddComponent<ColorPickBtn>();
            pick.selectedBtnGO = marker.SceneObject;
            pick.colorToSelect = ink;
            pick.buttonIndex = i;
            button.onClick.AddEntry(pick.OnPickColorButtonDown);
        }

        // The callback asks for the controller's instance on each change, not while the panel is
        // built, so the panel does not need that instance to exist yet.
        s.SizeSlider = LabelledSlider("Size", t, new Vector2(530, 46), 0.02f, 0.3f, 0.05f, v => NotepadController.instance.SetBrushSize(v));
        LabelledSlider("Opacity", t, new Vector2(730, 46), 0.1f, 1f, 1f, v => NotepadController.instance.SetPaintOpacity(v));
        // The rubber wears the colours' marker when on: picking it is announced like a colour.
        SceneObject rubberMarker = ToolMarker("Rubber selected", t, new Vector2(888, 46), new Vector2(114, 64));
        rubberMarker.SetActive(false);
        Button rubber = Button("Rubber", t, left, new Vector2(888, 46), new Vector2(104, 54), "RUBBER", new Color(0.85f, 0.45f, 0.55f), () =>
        {
            NotepadController.instance.UseRubber();
            // Index 6 lies just past the inks' 0 to 5, so no swatch shares it. It must equal the
            // buttonIndex given to the rubber's ColorPickBtn below.
            Messenger<int>.Broadcast(Message.OnColorPicked, Inks.Length);
        }, 18);
        // Only the marker and index are set. The rubber has no ink to hand over, so
        // OnPickColorButtonDown is not hooked up and the press goes through UseRubber instead.
        ColorPickBtn rubberPick = rubber.SceneObject.AddComponent<ColorPickBtn>();
        rubberPick.selectedBtnGO = rubberMarker;
        rubberPick.buttonIndex = Inks.Length;
        // Declared ahead of the button because each needs the other: the click handler captures
        // this variable, while the component can only be added once the button exists. It is
        // assigned below, before any press can come.
        ClearWithUndo? undo = null;
        Button clear = Button("Clear", t, left, new Vector2(1002, 46), new Vector2(104, 54), "CLEAR", WarnColor, () => undo!.Press(), 18);
        undo = clear.SceneObject.AddComponent<ClearWithUndo>();
        undo.paper = s.Paper;
        undo.buttonLabel = clear.GetComponentInChildren<Label>();

        // The button's own text is empty because the icons carry the captions. The zoom is
        // switched first and the icons refreshed after, so they are chosen from the new state.
        Button zoom = Button("Magnifier", t, new Vector2(1f, 0f), new Vector2(-92, 52), new Vector2(160, 84), "", new Color(0.95f, 0.7f, 0.2f), () =>
        {
            s.Card.ZoomCardIO();
            s.Flow.RefreshZoomIcons();
        });
        // Both icons fill the same button, so just one may be active. The card starts in its far
        // place, hence "PICK UP" is the one left on.
        s.Notepad.zoomInGO = MagnifierIcon("Zoom in icon", zoom.Transform, "+", "PICK UP").SceneObject;
        RectTransform zoomOut = MagnifierIcon("Zoom out icon", zoom.Transform, "-", "PUT DOWN");
        zoomOut.SceneObject.SetActive(false);
        s.Notepad.zoomOutGO = zoomOut.SceneObject;
        return bar.SceneObject;
    }

    private static RectTransform MagnifierIcon(string name, Transform button, string sign, string caption)
    {
        RectTransform icon = Ui.CreateStretched(name, button);
        // A corner radius of half the side makes a circle: 23 for the 46-unit ring and 17 for the
        // 34-unit glass, which leaves a rim 6 wide. These images ignore the pointer so that the
        // button beneath gets the press.
        RectTransform ring = Ui.CreateRect("Lens", icon.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40, 6), new Vector2(46, 46));
        Ui.AddImage(ring, new Color(0.25f, 0.2f, 0.1f), 23f).RaycastTarget = false;
        RectTransform glass = Ui.CreateRect("Glass", ring.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(34, 34));
        Ui.AddImage(glass, new Color(0.85f, 0.93f, 1f), 17f).RaycastTarget = false;
        Ui.AddLabel(Ui.CreateStretched("Sign", glass.Transform), sign, 28, new Color(0.2f, 0.2f, 0.3f), TextAnchor.MiddleCenter).Bold = true;
        RectTransform handle = Ui.CreateRect("Handle", icon.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24, -26), new Vector2(12, 26));
        Ui.AddImage(handle, new Color(0.25f, 0.2f, 0.1f), 5f).RaycastTarget = false;
        Text("Caption", icon.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-8, 0), new Vector2(90, 60), caption, 17, new Color(0.2f, 0.15f, 0.05f), TextAnchor.MiddleCenter).Bold = true;
        return icon;
    }

    /// <summary>
    /// The centre is that of caption and track together. At y = 46 the track is centred on 40 and
    /// the caption starts at 68, which keeps both inside the 104-unit bar.
    /// </summary>
    private static Slider LabelledSlider(string name, Transform parent, Vector2 centre, float min, float max, float value, Action<float> changed)
    {
        Vector2 left = Vector2.Zero;
        Text(name + " caption", parent, left, new Vector2(0.5f, 0f), centre + new Vector2(0, 22), new Vector2(170, 22), name.ToUpperInvariant(), 16, new Color(0.8f, 0.82f, 0.9f), TextAnchor.LowerCenter);
        RectTransform track = Ui.CreateRect(name + " slider", parent, left, left, centre - new Vector2(0, 6), new Vector2(170, 22));
        // Of the three images only the track takes the pointer, and it is the object that carries
        // the Slider; fill and handle are switched off as targets.
        Ui.AddImage(track, new Color(0.3f, 0.33f, 0.4f), 11f);
        RectTransform fill = Ui.CreateRect("Fill", track.Transform, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        Ui.AddImage(fill, new Color(0.45f, 0.7f, 0.95f), 11f).RaycastTarget = false;
        RectTransform handle = Ui.CreateRect("Handle", track.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 30));
        Ui.AddImage(handle, Color.White, 8f).RaycastTarget = false;
        Slider slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        // The limits are set before the value, and the value goes in silently, so building the
        // panel does not call the changed callback. The brush therefore hears nothing from a
        // slider until the player moves it.
        slider.SetValueWithoutNotify(value);
        slider.onValueChanged.AddListener(v => changed(v));
        return slider;
    }

    /// <summary>The yellow frame behind a selected tool, a little larger than the tool's button.</summary>
    private static SceneObject ToolMarker(string name, Transform bar, Vector2 centre, Vector2 size)
    {
        // Callers create the marker before its button, so that the button covers its middle and
        // only the rim shows.
        RectTransform marker = Ui.CreateRect(name, bar, Vector2.Zero, Vector2.Zero, centre, size);
        Ui.AddImage(marker, new Color(1f, 0.85f, 0.3f), 14f).RaycastTarget = false;
        return marker.SceneObject;
    }

    private static SceneObject MannequinToolbar(Parts s, Transform view)
    {
        var bottom = new Vector2(0.5f, 0f);
        // The same place and height as the paint bar, so switching between the two does not move
        // the strip.
        RectTransform bar = Ui.CreateRect("Mannequin tools", view, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0, 104), bottom);
        Ui.AddImage(bar, PanelColor, 0f);
        Transform t = bar.Transform;
        var left = Vector2.Zero;
        // The active tool wears the colours' marker.
        s.Flow.hairToolMarker = ToolMarker("Hair tool selected", t, new Vector2(130, 52), new Vector2(234, 78));
        // 234 by 78 behind a 220 by 64 button leaves a 7-unit rim on each side.
        s.Flow.itemToolMarker = ToolMarker("Item tool selected", t, new Vector2(370, 52), new Vector2(234, 78));
        Button("Hair tool", t, left, new Vector2(130, 52), new Vector2(220, 64), "HAIR & SHAPE", new Color(0.45f, 0.3f, 0.2f), () => s.Flow.UseHairTool(), 20);
        Button("Item tool", t, left, new Vector2(370, 52), new Vector2(220, 64), "ITEMS", new Color(0.3f, 0.45f, 0.6f), () => s.Flow.UseItemTool(), 20);
        // The pivot is at the left edge, so the tip starts at x = 510, clear of the ITEMS marker,
        // which ends at 487.
        Text("Mannequin tip", t, left, new Vector2(0, 0.5f), new Vector2(510, 52), new Vector2(700, 70),
            "HAIR & SHAPE: hold on the scalp for hair, on the nose, ears or chin to grow them.<br>ITEMS: drag the glasses, hat and moustache onto the head.",
            17, new Color(0.85f, 0.88f, 0.95f), TextAnchor.MiddleLeft);
        // Hidden last, once its children are built; the paint bar is the one shown first.
        bar.SceneObject.SetActive(false);
        return bar.SceneObject;
    }
}
