/*
 * Builds the witness scene's components on a few hand-made objects and checks one behaviour at a
 * time. The constructor opens a fresh world before a test creates its objects; the test then calls
 * component methods directly, broadcasts a message or taps the scripted pointer, and runs frames
 * of a fixed length so that timed changes can finish. Several components are reached through a
 * static instance, so a test that reads NotepadController.instance has to call Notepad() first.
 * Dispose closes the world and clears the keyboard's instance, so that it does not carry over into
 * the next test.
 */
using Engine;
using Game.Tests.Framework;

namespace Game.Tests.Witness;

/// <summary>The witness scene's components on small fixtures, for the cases the full scene does not reach.</summary>
public sealed class WitnessPartsTests : StaticStateTest
{
    /// <summary>
    /// Waits are counted in frames of this length: 62 frames come to about 1.03 s and 8 frames to
    /// about 0.13 s.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly ScriptedInputSource _input = new(1280, 720);
    private readonly World _world;

    public WitnessPartsTests()
    {
        // An editor removes itself when another already holds the instance, so a leftover one
        // would cost a test its own keyboard.
        VirtualKayboardController.instance = null;
        _world = new World(new WorldOptions { InputSource = _input, MultithreadedPhysics = false });
    }

    public override void Dispose()
    {
        _world.Dispose();
        VirtualKayboardController.instance = null;
        base.Dispose();
    }

    /// <summary>
    /// Builds a notepad with a brush and a rubber sphere. The Animator is optional and goes on
    /// first, so it is already on the object when the controller is added.
    /// </summary>
    private NotepadController Notepad(AnimatorController? motions = null)
    {
        SceneObject pad = SceneObject.Create("Notepad");
        if (motions is not null) pad.AddComponent<Animator>().Controller = motions;
        NotepadController n = pad.AddComponent<NotepadController>();
        n.brushSphere = SceneObject.Create("Brush").AddComponent<PaintSphere>();
        n.rubberSphere = SceneObject.Create("Rubber").AddComponent<PaintSphere>();
        return n;
    }

    [Fact]
    public void The_rubber_keeps_its_mode_through_a_size_change_and_standing_down_resets_the_size()
    {
        NotepadController n = Notepad();
        n.UseRubber();
        n.SetBrushSize(0.2f);
        Assert.True(n.rubberSphere!.SceneObject.ActiveSelf);
        Assert.False(n.brushSphere!.SceneObject.ActiveSelf);
        // The size reaches both spheres although the brush is switched off at this point, so the
        // two tools share one size.
        Assert.Equal(0.2f, n.brushSphere.Radius);
        Assert.Equal(0.2f, n.rubberSphere.Radius);

        // Standing down sets the radius to 0, and standing up again gives 0.05, not the 0.2 chosen
        // earlier: a picked size does not outlast the change of stage.
        n.DeactivateStage();
        Assert.Equal(0f, n.rubberSphere.Radius);
        n.ActivateStage();
        Assert.Equal(0.05f, n.rubberSphere.Radius);
    }

    [Fact]
    public void Showing_the_card_starts_a_blank_page_in_brush_mode_and_hiding_it_folds_it_away()
    {
        var motions = new AnimatorController("Notepad");
        // The parameter starts at 1, which is neither the 2 expected after HideCard nor the 0
        // expected after ShowCard, so both checks need a real write.
        motions.AddParameter("NotepadState", AnimatorParameterType.Int, 1);
        NotepadController n = Notepad(motions);
        n.notepadCamera = SceneObject.Create("Pad camera").AddComponent<Camera>();
        n.paintableTexture = SceneObject.Create("Paper").AddComponent<PaintableTexture>();
        n.zoomInGO = SceneObject.Create("Zoom in");
        n.zoomOutGO = SceneObject.Create("Zoom out");
        // Ink on the paper and the rubber in hand give ShowCard something to undo; otherwise the
        // checks for an empty canvas and brush mode could pass on an untouched notepad.
        n.paintableTexture.Canvas.PaintSegment(new Vector2(0.4f), new Vector2(0.6f), new Vector2(8), Color.Black, PaintBlend.Normal);
        n.UseRubber();
        n.HideCard();
        Animator pad = n.GetComponent<Animator>()!;
        Assert.Equal(2, pad.GetInteger("NotepadState"));
        Assert.False(n.notepadCamera.SceneObject.ActiveSelf);
        Assert.False(n.zoomInGO.ActiveSelf || n.zoomOutGO.ActiveSelf);

        n.ShowZoomInIcon(true);
        Assert.True(n.zoomInGO.ActiveSelf && !n.zoomOutGO.ActiveSelf);
        n.ShowCard();
        Assert.Equal(0, pad.GetInteger("NotepadState"));
        Assert.True(n.notepadCamera.SceneObject.ActiveSelf);
        Assert.Equal(0, n.paintableTexture.Canvas.CountPaintedTexels());
        Assert.True(n.brushSphere!.SceneObject.ActiveSelf);
        Assert.False(n.rubberSphere!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_colour_press_marks_only_its_own_button_among_the_enabled_ones()
    {
        Notepad();
        var buttons = new List<ColorPickBtn>();
        for (int i = 0; i < 6; i++)
        {
            SceneObject holder = SceneObject.Create("Colour " + i);
            ColorPickBtn b = holder.AddComponent<ColorPickBtn>();
            b.buttonIndex = i;
            b.selectedBtnGO = SceneObject.Create("Marker " + i);
            b.colorToSelect = holder.AddComponent<UiImage>();
            // Red rises by 0.2 a button, so the 0.6 read from the brush at the end can come only
            // from button 3.
            b.colorToSelect.Color = new Color(i / 5f, 0, 0);
            buttons.Add(b);
        }
        buttons[5].Enabled = false; // keeps whatever marker it had
        buttons[3].OnPickColorButtonDown();
        // Button 3 lights its own marker and puts out those of the other enabled buttons. Marker 5
        // is still lit because its object started active and the press passed over the disabled
        // button.
        Assert.Equal([false, false, false, true, false, true], buttons.Select(b => b.selectedBtnGO!.ActiveSelf));
        Assert.Equal(0.6f, NotepadController.instance.brushSphere!.Color.r, 3);
    }

    [Fact]
    public void The_card_zoom_places_are_offsets_from_the_camera_along_the_world_axes()
    {
        var cameraBody = SceneObject.Create("Camera");
        cameraBody.Transform.Position = new Vec3(0, 1, -10);
        cameraBody.Transform.EulerAngles = new Vec3(20, 30, 0); // its own axes do not matter
        Notepad();
        StageManager stages = SceneObject.Create("Stages").AddComponent<StageManager>();
        var stage = new Stage();
        stage.controllerHolders.Add(NotepadController.instance.SceneObject);
        // Gives the stage a second holder beside the notepad. The brush size of 0 checked after
        // the second ZoomCardIO shows that the notepad was stood down by then.
        stage.controllerHolders.Add(SceneObject.Create("Idle"));
        stages.stages.Add(stage);
        SceneObject cardObject = SceneObject.Create("Card");
        CardController card = cardObject.AddComponent<CardController>();
        card.cameraTR = cameraBody.Transform;
        card.cardCollider = cardObject.AddComponent<BoxCollider>();
        // Off at the start, so finding it on after the first zoom proves that the zoom enabled it.
        card.cardCollider.Enabled = false;
        _world.Step(Dt);

        card.ZoomCardIO();
        _world.RunFrames(62, Dt);
        // Camera (0, 1, -10) plus the offset (0, 0, 6) gives (0, 1, -4). An offset along the
        // camera's own axes would be turned by its 30 degrees and leave x = 0.
        Assert.True(Vec3.Distance(new Vec3(0, 1, -4), card.Transform.Position) < 1e-4f);
        Assert.True(card.cardCollider.Enabled);
        card.ZoomCardIO();
        // Checked before any frame runs: the collider goes off as the card sets out, not when it
        // arrives.
        Assert.False(card.cardCollider.Enabled);
        Assert.Equal(0f, NotepadController.instance.currentBrushSize); // 0.5 written, then replaced by standing down
        _world.RunFrames(62, Dt);
        // The far place is the offset (-1.9, -3, 13) from the same camera position.
        Assert.True(Vec3.Distance(new Vec3(-1.9f, -2, 3), card.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void The_editor_ignores_keys_before_a_field_and_back_on_an_empty_field_and_a_second_editor_removes_itself()
    {
        VirtualKayboardController editor = SceneObject.Create("Keyboard").AddComponent<VirtualKayboardController>();
        // No field has been chosen yet, so the key is dropped and not kept for the first field.
        editor.AddToCurrentText("A");
        Assert.Equal("", editor.currentText);

        WorldText field = SceneObject.Create("Field").AddComponent<WorldText>();
        field.Text = "was here";
        Messenger<WorldText>.Broadcast(Message.SetCurrentLabel, field);
        Assert.Equal("was here", field.Text); // shown until the first key, which starts the line afresh
        Assert.True(editor.KeepsEarlierText);
        // The edited line starts empty, so back has nothing to delete; it still counts as the
        // first key and wipes the earlier text, leaving "" and not "was her".
        editor.AddToCurrentText("back");
        Assert.Equal("", field.Text);
        Assert.True(field.RichText);

        SceneObject second = SceneObject.Create("Second keyboard");
        second.AddComponent<VirtualKayboardController>();
        // The removal is checked after a step, and the first editor must still hold the instance.
        _world.Step(Dt);
        Assert.False(second.IsAlive);
        Assert.Same(editor, VirtualKayboardController.instance);
    }

    [Fact]
    public void A_double_tap_is_one_pick_and_a_field_tapped_a_third_time_is_picked_again()
    {
        SceneObject cam = SceneObject.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        SceneObject.Create("Keyboard").AddComponent<VirtualKayboardController>();
        WorldText field = SceneObject.Create("Field").AddComponent<WorldText>();
        field.SceneObject.Layer = Layers.NameToLayer("Text");
        // Straight ahead of the camera, so a tap at the middle of the 1280 by 720 screen, (640,
        // 360), lands on the field's box.
        field.Transform.Position = new Vec3(0, 0, 5);
        field.SceneObject.AddComponent<BoxCollider>().Size = new Vec3(2, 1, 0.1f);
        SceneObject.Create("Picker").AddComponent<InputFieldSelection>();
        var heard = new List<string>();
        Messenger.AddListener(Message.ActivateKeyboard, () => heard.Add("keyboard"));
        Messenger.AddListener(Message.ActivateDrawingPanel, () => heard.Add("drawing"));
        _world.Step(Dt);

        // Taps the field, then waits for the given time cut down to whole frames. The wait decides
        // whether the next tap counts as part of a double tap: 0.1 s does, 0.6 s does not.
        void Tap(float after)
        {
            _input.TapPointer(640, 360);
            _world.RunFrames((int)(after / Dt), Dt);
        }
        // The second tap of a double tap belongs to the pick: the keyboard stays for the line.
        Tap(0.1f);
        Tap(0.6f);
        Assert.Equal(["keyboard"], heard);
        VirtualKayboardController.instance!.AddToCurrentText("Q");
        // A separate tap on the field being edited leaves it and calls for the drawing panel; the
        // typed Q stays.
        Tap(0.6f);
        Assert.Equal("Q", field.Text);
        // The field was let go by the tap before, so this one picks it afresh and asks for the
        // keyboard again.
        Tap(0.6f);
        Assert.Equal(["keyboard", "drawing", "keyboard"], heard);
        Assert.Equal("Q", field.Text);
        // The new pick starts a new line, so Z replaces Q and does not follow it.
        VirtualKayboardController.instance.AddToCurrentText("Z");
        Assert.Equal("Z", field.Text);
    }

    [Fact]
    public void The_panel_switcher_fades_the_chosen_panel_in_and_the_others_out_and_off()
    {
        var panels = DedazazAzaduzarid.GUIManager.instance;
        CanvasGroup keyboard = SceneObject.Create("Keyboard panel").AddComponent<CanvasGroup>();
        CanvasGroup drawing = SceneObject.Create("Drawing panel").AddComponent<CanvasGroup>();
        keyboard.Alpha = 0;
        keyboard.SceneObject.SetActive(false);
        panels.panels = [keyboard, drawing];

        panels.ActivatePanel(0);
        Assert.True(keyboard.SceneObject.ActiveSelf);
        Assert.True(keyboard.Interactable);
        Assert.False(drawing.Interactable);
        // Fading out is over by now while fading in is still under way, hence an alpha of 0 for
        // one panel and a range for the other.
        _world.RunFrames(8, Dt); // past 0.1 s
        Assert.Equal(0f, drawing.Alpha);
        Assert.False(drawing.SceneObject.ActiveSelf);
        Assert.InRange(keyboard.Alpha, 0.2f, 0.99f);
        _world.RunFrames(25, Dt);
        Assert.Equal(1f, keyboard.Alpha);

        // Switched on by hand as a probe: ten frames outlast the fade-out, so a repeated
        // ActivatePanel(0) that did its work again would turn this panel off.
        drawing.SceneObject.SetActive(true);
        panels.ActivatePanel(0); // already active: nothing, even with the other one on
        _world.RunFrames(10, Dt);
        Assert.True(drawing.SceneObject.ActiveSelf);

        drawing.SceneObject.SetActive(false);
        panels.ActivatePanel(1);
        _world.RunFrames(40, Dt);
        Assert.False(keyboard.SceneObject.ActiveSelf);
        Assert.True(drawing.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The first row is 0.99 away in x but 5 in depth, so a distance that counted z would refuse
    /// it. The second is about 0.71 away in x and y. The last two differ in whether the
    /// placeholder's rotation is taken over.
    /// </summary>
    [Theory]
    // item offset from its place, placeholder?, keepRotation
    [InlineData(0.99f, 0f, 5f, false, false)]
    [InlineData(0.5f, 0.5f, -3f, true, false)]
    [InlineData(0.3f, 0f, 0f, true, true)]
    public void Items_within_one_unit_in_x_y_snap_whatever_their_depth(float dx, float dy, float dz, bool placeholder, bool keepRotation)
    {
        DragAndDropItem drag = DragAndDropItem.instance;
        Transform head = SceneObject.Create("Head").Transform;
        Transform place = SceneObject.Create("Place", head).Transform;
        place.Position = new Vec3(1, 2, 3);
        // Set 0.1 off the place in x and y and turned by 30 degrees, so the item's final pose
        // tells which of the two it snapped to.
        Transform ghost = SceneObject.Create("Ghost", head).Transform;
        ghost.Position = new Vec3(1.1f, 2.1f, 3f);
        ghost.EulerAngles = new Vec3(0, 0, 30);
        SceneObject itemObject = SceneObject.Create("Item");
        itemObject.Layer = Layers.NameToLayer("Item");
        itemObject.Transform.Position = place.Position + new Vec3(dx, dy, dz);
        itemObject.Transform.EulerAngles = new Vec3(0, 10, 0);
        Quaternion own = itemObject.Transform.Rotation;
        DragableItem item = itemObject.AddComponent<DragableItem>();
        item.targetTR = place;
        item.replacingTR = placeholder ? ghost : null;
        item.keepRotation = keepRotation;
        drag.currentItem = item;

        // A point within the dead zone: no move, but the snap test runs.
        Vec3 before = item.Transform.Position;
        item.UpdateObjectPos(before + new Vec3(0.05f, 0, 0));

        // Snapping moves the item off the "Item" layer to layer 0 and lets go of it as the current
        // item.
        Assert.Equal(0, itemObject.Layer);
        Assert.Null(drag.currentItem);
        if (placeholder)
        {
            // With a placeholder the item takes over its position and its parent, and the
            // placeholder is switched off. It becomes a sibling, since a child would be hidden
            // along with it.
            Assert.Same(head, item.Transform.Parent);
            Assert.True(Vec3.Distance(ghost.Position, item.Transform.Position) < 1e-5f);
            Assert.True(Euler.Angle(keepRotation ? own : ghost.Rotation, item.Transform.Rotation) < 0.01f);
            Assert.False(ghost.SceneObject.ActiveSelf);
        }
        else
        {
            Assert.Same(place, item.Transform.Parent);
            // The offset in depth is gone too, although the snap test ignored it.
            Assert.Equal(Vec3.Zero, item.Transform.LocalPosition);
            Assert.True(Euler.Angle(own, item.Transform.Rotation) < 0.01f);
        }
    }

    [Fact]
    public void An_item_one_unit_away_moves_toward_the_finger_at_ten_units_a_second_without_snapping()
    {
        Transform place = SceneObject.Create("Place").Transform;
        DragableItem item = SceneObject.Create("Item").AddComponent<DragableItem>();
        item.targetTR = place;
        item.Transform.Position = new Vec3(1f, 0, 0);
        // Gives the world's clock a frame length, which the expected distance below is computed
        // from.
        _world.Step(Dt);
        item.UpdateObjectPos(new Vec3(5f, 0, 0));
        // One frame at ten units a second is 10 / 60, about 0.167, so x goes from 1 to about 1.167
        // and not straight to the finger at 5.
        Assert.Equal(1f + 10f * _world.Time.DeltaTime, item.Transform.Position.X, 4);
        Assert.Null(item.Transform.Parent);
    }
}
