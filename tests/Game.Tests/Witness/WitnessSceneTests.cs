/*
 * Plays the loaded witness scene from the outside: tests press named buttons, tap points of the 3D
 * scene and type, then compare what the components and static managers hold. Each test owns a
 * WitnessRig, which resets the static state, loads the scene and resets again when disposed. Apart
 * from the start-up check, a test calls StartDrawing first, because the scene opens on the menu
 * panel. Changes of panel, camera and card take time, so the waits between presses are part of
 * each scenario. The shared collection keeps these tests from running in parallel with others that
 * belong to it.
 */
using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Witness;

/// <summary>The witness scene played headless through its own buttons and a scripted mouse.</summary>
[Collection(ConfigurationStateCollection.Name)]
public sealed class WitnessSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so every test starts from a newly loaded
    /// scene.
    /// </summary>
    private readonly WitnessRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Goes from the menu to the drawing panel. The waits on both sides leave time for the panels
    /// to change, since Press throws when the named button is not active.
    /// </summary>
    private void StartDrawing()
    {
        _rig.Seconds(0.8f);
        _rig.Press("Start");
        _rig.Seconds(0.8f);
    }

    /// <summary>
    /// Measured in the field's own space, 0.9 along its x axis, so the point follows the field
    /// wherever its label is moved or scaled.
    /// </summary>
    private Vec3 FieldPoint(string caption) => _rig.Field(caption).Transform.TransformPoint(new Vec3(0.9f, 0, 0));

    [Fact]
    public void The_scene_starts_on_the_statement_with_the_card_controller_active_and_no_errors()
    {
        _rig.Seconds(1f);
        Assert.Empty(_rig.Log.Errors);
        Assert.Equal(PanelNameID.Menu, GUISystem.instance!.currentPanel);
        Assert.Same(_rig.Notepad, StageManager.instance.currentStage!.currentController);
        // The count comes from the log, so this also shows that the stage has collected its
        // controllers by now.
        Assert.Contains("Controllers on current stage: 4", _rig.Log.Lines(LogLevel.Info));
        StartDrawing();
        Assert.Equal(PanelNameID.DrawPanel, GUISystem.instance.currentPanel);
    }

    [Fact]
    public void A_tapped_field_is_typed_into_with_line_breaks_and_deletes_and_a_second_tap_returns_to_drawing()
    {
        StartDrawing();
        _rig.Field("FEATURES").Text = "old";
        _rig.TapAt(FieldPoint("FEATURES"));
        Assert.Equal("old", _rig.Field("FEATURES").Text); // until the first key replaces it
        // Long enough for the keyboard panel to take over, and for the later tap on this field not
        // to count as the second half of a double tap.
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.KeyboardPanel, GUISystem.instance!.currentPanel);

        foreach (string key in new[] { "J", "O", "new line", "B", "space", "7" })
            _rig.Press("Key " + key);
        WorldText name = _rig.Field("FEATURES");
        Assert.Equal("JO<br>B 7", name.Text);
        Assert.True(name.RichText);
        // Three presses take away 7, the space and B, one character each.
        _rig.Press("Key back");
        _rig.Press("Key back");
        _rig.Press("Key back");
        Assert.Equal("JO<br>", name.Text);
        // The break is deleted as a whole: one press removes all four characters of <br>.
        _rig.Press("Key back");
        Assert.Equal("JO", name.Text);

        // Tapping the field that is being edited ends the editing and keeps its text.
        _rig.TapAt(FieldPoint("FEATURES"));
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.DrawPanel, GUISystem.instance.currentPanel);
        Assert.Equal("JO", name.Text);

        // Another field becomes current; the first keeps its text.
        _rig.TapAt(FieldPoint("AGE"));
        _rig.Seconds(0.8f);
        _rig.Press("Key 4");
        _rig.Press("Key 2");
        Assert.Equal("42", _rig.Field("AGE").Text);
        Assert.Equal("JO", name.Text);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Report_lines_keep_their_text_within_their_rules_and_the_line_being_typed_into_is_highlighted()
    {
        StartDrawing();
        // Headless text is 0.5 em a character: fifteen fit on a ruled line, nineteen set closer.
        _rig.TapAt(FieldPoint("HEIGHT"));
        _rig.Seconds(0.8f);
        // Thirty presses leave nineteen characters: the surplus is ignored, and so is the new line
        // key, as this report line has no second row.
        for (int i = 0; i < 30; i++) _rig.Press("Key 1");
        _rig.Press("Key new line");
        WorldText height = _rig.Field("HEIGHT");
        Assert.Equal(new string('1', 19), height.Text);
        _rig.Frames(1);
        // Length of the rule, from the label's left edge to x = -0.55 in the parent's space.
        float ruled = -0.55f - height.Transform.LocalPosition.X;
        // Nineteen characters at 0.5 em and size 0.22 measure 2.09 before scaling. The label's x
        // scale has to bring that to the rule's length, at most 0.01 short and never over.
        Assert.InRange(19 * 0.5f * 0.22f * height.Transform.LocalScale.X, ruled - 0.01f, ruled);
        _rig.Press("OK");
        _rig.Seconds(0.8f);

        WorldText features = _rig.Field("FEATURES");
        // Taken while the label still holds one line, to compare with after the second line has
        // moved it.
        Vec3 tapBox = features.Transform.TransformPoint(features.GetComponent<BoxCollider>()!.Center);
        float oneLine = features.Transform.LocalPosition.Y;
        _rig.TapAt(FieldPoint("FEATURES"));
        _rig.Seconds(0.8f);
        Assert.Equal(["FEATURES highlight"], _rig.World.FindAll<Transform>().Where(t => t.Name.EndsWith(" highlight", StringComparison.Ordinal) && t.SceneObject.ActiveSelf).Select(t => t.Name));
        _rig.Type("big nose and hat wild hair");
        // "BIG NOSE AND HAT" would be sixteen characters, one more than fits, so the break goes in
        // before HAT. The space stays at the end of the first line, and typed letters become
        // capitals.
        Assert.Equal("BIG NOSE AND <br>HAT WILD HAIR", features.Text);
        _rig.Type("xyzwabc");
        _rig.TapKey(Key.Enter);
        // The second line had thirteen characters, so six of the seven letters fit within nineteen
        // and the C is dropped. Enter adds nothing, because both lines are in use.
        Assert.Equal("BIG NOSE AND <br>HAT WILD HAIRXYZWAB", features.Text);
        // Two lines of text: the label drops half a line so each sits on its rule; the tap box stays.
        _rig.Frames(1);
        Assert.Equal(oneLine - 0.5f * 0.22f * ReportLine.LabelLineHeight, features.Transform.LocalPosition.Y, 4);
        Assert.True(Vec3.Distance(tapBox, features.Transform.TransformPoint(features.GetComponent<BoxCollider>()!.Center)) < 1e-4f);

        _rig.Press("OK");
        _rig.Seconds(0.8f);
        // Closing the keyboard with OK puts the highlight out as well.
        Assert.DoesNotContain(_rig.World.FindAll<Transform>(), t => t.Name.EndsWith(" highlight", StringComparison.Ordinal) && t.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Colour_buttons_opacity_and_rubber_set_the_paint_spheres()
    {
        StartDrawing();
        NotepadController notepad = _rig.Notepad;
        _rig.Press("Red");
        Assert.Equal(0.8f, notepad.brushSphere!.Color.r, 3);
        Assert.Equal(1f, notepad.brushSphere.Color.a);
        Assert.Equal(["Red"], _rig.World.FindAll<ColorPickBtn>().Where(b => b.selectedBtnGO!.ActiveSelf).Select(b => b.Name));

        // Opacity slider at 0.3: a press two ninths along its track (0.1 to 1).
        UiQuad track = _rig.Find<RectTransform>("Opacity slider").ScreenQuad;
        // The slider runs from 0.1 to 1, so two ninths along gives 0.1 + 0.9 * 2 / 9 = 0.3. The
        // line runs between the middles of the track's left and right edges.
        _rig.Tap(Vector2.Lerp((track.BottomLeft + track.TopLeft) / 2, (track.BottomRight + track.TopRight) / 2, 2f / 9f));
        Assert.Equal(0.3f, notepad.currentOpacity, 2);
        Assert.Equal(0.3f, notepad.brushSphere.Color.a, 2);
        // A new colour replaces red, green and blue but keeps the opacity chosen before.
        _rig.Press("Blue");
        Assert.Equal(0.78f, notepad.brushSphere.Color.b, 3);
        Assert.Equal(0.3f, notepad.brushSphere.Color.a, 2);

        _rig.Press("Rubber");
        Assert.False(notepad.brushSphere.SceneObject.ActiveSelf);
        Assert.True(notepad.rubberSphere!.SceneObject.ActiveSelf);
        // The rubber is one of the pick buttons too, so its marker takes over from the colour's,
        // and picking a colour later ends rubber mode.
        Assert.Equal(["Rubber"], _rig.World.FindAll<ColorPickBtn>().Where(b => b.selectedBtnGO!.ActiveSelf).Select(b => b.Name));
        _rig.Press("Grey");
        Assert.True(notepad.brushSphere.SceneObject.ActiveSelf);
        Assert.False(notepad.rubberSphere.SceneObject.ActiveSelf);
        Assert.Equal(["Grey"], _rig.World.FindAll<ColorPickBtn>().Where(b => b.selectedBtnGO!.ActiveSelf).Select(b => b.Name));
    }

    [Fact]
    public void The_magnifier_brings_the_card_close_with_its_collider_after_a_second_and_sends_it_back()
    {
        StartDrawing();
        CardController card = _rig.Card;
        Vec3 camera = card.cameraTR!.Position;
        Animator witness = _rig.Flow.witnessAnimator!;
        _rig.Press("Magnifier");
        Assert.True(witness.GetBool("IsCardDrawing"));
        Assert.Same(_rig.Notepad, StageManager.instance.currentStage!.currentController);
        // Press runs only three frames, so the card is still on its way and its collider must be
        // off.
        Assert.False(card.cardCollider!.Enabled);
        Assert.True(_rig.Notepad.zoomOutGO!.ActiveSelf);
        _rig.Seconds(1.05f);
        Assert.True(Vec3.Distance(camera + new Vec3(0, 0, 6), card.Transform.Position) < 1e-3f);
        Assert.True(card.cardCollider.Enabled);
        Assert.Equal(0.05f, _rig.Notepad.brushSphere!.Radius);

        // On the way back the collider, the animator flag and the brush size change at once; only
        // the card's movement needs the wait below.
        _rig.Press("Magnifier");
        Assert.False(card.cardCollider.Enabled);
        Assert.False(witness.GetBool("IsCardDrawing"));
        Assert.Equal(0f, _rig.Notepad.brushSphere.Radius);
        Assert.Equal(1, StageManager.instance.currentStage.controllers!.IndexOf(StageManager.instance.currentStage.currentController));
        _rig.Seconds(1.05f);
        Assert.True(Vec3.Distance(camera + new Vec3(-1.9f, -3, 13), card.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_drag_on_the_close_card_sketches_a_stroke_and_the_far_card_takes_no_paint()
    {
        StartDrawing();
        PaintableTexture paper = _rig.Flow.sketch!;
        // The same stroke is tried on the far card first, to show that paint depends on the card
        // being close.
        _rig.Drag(_rig.ScreenOf(paper.Transform.TransformPoint(new Vec3(0.1f, 0, 0))), _rig.ScreenOf(paper.Transform.TransformPoint(new Vec3(0.4f, 0.2f, 0))), 6);
        Assert.Equal(0, paper.Canvas.CountPaintedTexels());

        _rig.Press("Magnifier");
        _rig.Seconds(1.1f);
        // The card has moved, so the same two points of the paper now lie elsewhere on the screen
        // and have to be projected again.
        Vector2 from = _rig.ScreenOf(paper.Transform.TransformPoint(new Vec3(0.1f, 0, 0)));
        Vector2 to = _rig.ScreenOf(paper.Transform.TransformPoint(new Vec3(0.4f, 0.2f, 0)));
        _rig.Drag(from, to, 6);
        Assert.True(paper.Canvas.CountPaintedTexels() > 500);
        for (float t = 0; t <= 1; t += 0.05f)
        {
            // The paper's centre is uv (0.5, 0.5), so the stroke from (0.1, 0) to (0.4, 0.2) runs
            // from uv (0.6, 0.5) to (0.9, 0.7). Sampling along it shows that the ink has no gaps
            // between the frames of the drag.
            Vector2 uv = new(0.6f + 0.3f * t, 0.5f + 0.2f * t);
            Color c = paper.Texture.GetPixel((int)(uv.X * 1024), (int)(uv.Y * 1024));
            Assert.True(c.r < 0.2f, $"no ink at t={t}");
        }

        // CLEAR has one step of undo, until the next stroke.
        int painted = paper.Canvas.CountPaintedTexels();
        Label clear = _rig.Find<RectTransform>("Clear").SceneObject.GetComponentInChildren<Label>()!;
        _rig.Press("Clear");
        _rig.Frames(1);
        Assert.Equal(0, paper.Canvas.CountPaintedTexels());
        Assert.Equal("UNDO", clear.Text);
        _rig.Press("Clear");
        _rig.Frames(1);
        Assert.Equal(painted, paper.Canvas.CountPaintedTexels());
        Assert.Equal("CLEAR", clear.Text);
        _rig.Press("Clear");
        // A new stroke after clearing gives up the undo: the label is back to CLEAR, and the next
        // press wipes this stroke and does not bring the old one back.
        _rig.Drag(from, to, 3);
        _rig.Frames(1);
        Assert.Equal("CLEAR", clear.Text);
        _rig.Press("Clear");
        Assert.Equal(0, paper.Canvas.CountPaintedTexels());
    }

    [Fact]
    public void The_mannequin_button_switches_camera_and_controller_and_back()
    {
        StartDrawing();
        _rig.Press("Mannequin");
        CameraManager cameras = CameraManager.instance;
        Assert.Same(cameras.allCams[1], cameras.currentCam);
        Stage stage = StageManager.instance.currentStage!;
        Assert.Equal(2, stage.controllers!.IndexOf(stage.currentController));
        // The mannequin opens with the hair tool on and the item tool off, before either button is
        // pressed.
        Assert.True(_rig.Find<HairDrawingController>("Hair tool").Enabled);
        Assert.False(DragAndDropItem.instance.Enabled);
        Assert.Equal(0f, _rig.Notepad.brushSphere!.Radius);
        // The two sets of tools are swapped a little after the press, so they are checked after a
        // short wait.
        _rig.Seconds(0.2f);
        Assert.True(_rig.Flow.mannequinTools!.ActiveSelf);
        Assert.False(_rig.Flow.paintTools!.ActiveSelf);

        // Hair mode tints the scalp, where strands can be planted; the item tool does not.
        Material scalp = _rig.Flow.scalpMaterial!;
        _rig.Press("Hair tool");
        _rig.Frames(1);
        Assert.Equal(_rig.Flow.scalpHairModeColor, scalp.Color);
        _rig.Press("Item tool");
        _rig.Frames(1);
        Assert.Equal(_rig.Flow.scalpColor, scalp.Color);

        _rig.Press("Mannequin");
        Assert.Same(cameras.allCams[0], cameras.currentCam);
        // The way back leads to controller 1, the same one that sending the card away selects.
        Assert.Equal(1, stage.controllers.IndexOf(stage.currentController));
        Assert.False(_rig.Find<HairDrawingController>("Hair tool").Enabled);
    }
}
