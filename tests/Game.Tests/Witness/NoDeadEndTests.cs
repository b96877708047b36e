/*
 * Plays the witness scene through WitnessRig to show that a player can get on from every state
 * tested here. The constructor passes the start menu, so tests begin on the drawing panel with its
 * camera and controller. The ending tests press Done, wait about 2.5 s for the verdict and try the
 * ways back. The others tap report lines, type on physical keys or press test keys, then compare
 * the current panel, camera, controller and text with what they should be.
 */
using System.Text.Json;
using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Witness;

/// <summary>
/// The places a new player got stuck in the witness scene, played through the real scene: the
/// ending and the way back from it, the report lines and the keyboard, and the test keys.
/// </summary>
[Collection(ConfigurationStateCollection.Name)]
public sealed class NoDeadEndTests : IDisposable
{
    private readonly WitnessRig _rig = new();

    public NoDeadEndTests()
    {
        _rig.Seconds(0.8f);
        _rig.Press("Start");
        _rig.Seconds(0.8f);
    }

    public void Dispose() => _rig.Dispose();

    private GUISystem Gui => GUISystem.instance!;

    /// <summary>
    /// Asks whether the panel's view is active in the scene, which is separate from being the
    /// current panel or taking input: a fading panel is still shown but no longer interactable.
    /// </summary>
    private bool Shown(PanelNameID id) => _rig.Panel(id).View!.SceneObject.ActiveInHierarchy;

    private void PickUpCard()
    {
        _rig.Press("Magnifier");
        // Lets the zoom of the card finish, so that a state recorded afterwards is a settled one.
        _rig.Seconds(1.1f);
    }

    [Fact]
    public void Done_puts_the_drawing_panel_away_at_once_and_nothing_answers_until_the_verdict()
    {
        // Both points are taken while the drawing panel and its camera are still in place, since
        // Done changes both.
        Vector2 mannequin = Centre("Mannequin");
        Vector2 nameLine = _rig.ScreenOf(_rig.FieldPoint("NAME"));
        _rig.Press("Done");
        CanvasGroup draw = _rig.Panel(PanelNameID.DrawPanel).View!;
        Assert.False(draw.Interactable);
        // While it fades the magnifier still shows what it does, not an empty box.
        Assert.True(_rig.Notepad.zoomInGO!.ActiveSelf);
        _rig.Seconds(0.5f);
        Assert.False(Shown(PanelNameID.DrawPanel));

        // Taps where the buttons and the report lines were reach nothing.
        _rig.Tap(mannequin);
        _rig.Tap(nameLine);
        // A tap that got through would show here: the mannequin button would change the camera,
        // and the report line would open the keyboard.
        Assert.Equal(WitnessSceneFlow.WitnessCamera, _rig.CameraIndex);
        Assert.False(Shown(PanelNameID.KeyboardPanel));
        Assert.Equal(1, _rig.ControllerIndex);

        // Escape while the verdict is still fading in is not taken for keep working.
        for (int i = 0; i < 120 && Gui.currentPanel != PanelNameID.GameoverLose; i++) _rig.Frames(1);
        // The loop above stops at the frame in which the lose panel becomes current, or after 120
        // frames, so Escape arrives while that panel has just begun to appear.
        _rig.TapKey(Key.Escape);
        _rig.Seconds(1f);
        Assert.Equal(PanelNameID.GameoverLose, Gui.currentPanel);
        Assert.True(_rig.Panel(PanelNameID.GameoverLose).IsPanelActiveAndVIsible());
        Assert.False(Shown(PanelNameID.DrawPanel));
        Assert.DoesNotContain("looks at your work", _rig.Flow.hintLabel!.Text);
        Assert.Empty(_rig.Log.Errors);
    }

    /// <summary>
    /// Pairs both starting places with both ways back, because the camera, the controller and the
    /// zoom to be restored differ between the places.
    /// </summary>
    public static TheoryData<string, string> WaysBack() => new()
    {
        { "card held up", "Keep working" },
        { "card held up", "Escape" },
        { "items tool", "Keep working" },
        { "items tool", "Escape" },
    };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void Keep_working_or_Escape_on_the_lose_verdict_returns_to_the_exact_state_before_done(string where, string how)
    {
        if (where == "card held up") PickUpCard();
        else
        {
            _rig.Press("Mannequin");
            _rig.Seconds(1f);
            _rig.Press("Item tool");
        }
        // Tuples compare element by element, so one assertion covers the whole state. The history
        // is joined into a string because two lists would be compared by reference and not by
        // content.
        var before = (Camera: _rig.CameraIndex, Controller: _rig.ControllerIndex, _rig.Card.isZoomed, Label: _rig.Flow.mannequinButtonLabel!.Text,
            History: string.Join(",", Gui.panelHistory), Brush: _rig.Notepad.brushSphere!.Radius);

        _rig.Press("Done");
        _rig.Seconds(2.5f);
        Assert.Equal(PanelNameID.GameoverLose, Gui.currentPanel);
        if (how == "Escape") _rig.TapKey(Key.Escape);
        else _rig.Press("Keep working");
        // Waits for the camera and the panels to settle, as the state is then compared for exact
        // equality, including the brush radius.
        _rig.Seconds(1.2f);

        var after = (Camera: _rig.CameraIndex, Controller: _rig.ControllerIndex, _rig.Card.isZoomed, Label: _rig.Flow.mannequinButtonLabel!.Text,
            History: string.Join(",", Gui.panelHistory), Brush: _rig.Notepad.brushSphere!.Radius);
        Assert.Equal(before, after);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);
        Assert.False(Shown(PanelNameID.GameoverLose));
        Assert.True(_rig.Panel(PanelNameID.DrawPanel).View!.Interactable);
        Assert.True(_rig.Notepad.notepadCamera!.SceneObject.ActiveSelf);
        // Of the two magnifier pictures exactly one shows: zoom-out while the card is held up,
        // zoom-in otherwise.
        Assert.Equal(_rig.Card.isZoomed, _rig.Notepad.zoomOutGO!.ActiveSelf);
        Assert.NotEqual(_rig.Card.isZoomed, _rig.Notepad.zoomInGO!.ActiveSelf);

        // Back from the drawing panel never lands on the verdict again, and a second Done gets a second verdict.
        _rig.TapKey(Key.Escape);
        _rig.Frames(2);
        Assert.NotEqual(PanelNameID.GameoverLose, Gui.currentPanel);
        Assert.False(Shown(PanelNameID.GameoverLose));
        // Escape from the drawing panel has led back to where Start can be pressed, and the game
        // goes on from there to a second verdict.
        _rig.Press("Start");
        _rig.Seconds(0.8f);
        _rig.Press("Done");
        _rig.Seconds(2.5f);
        Assert.Equal(PanelNameID.GameoverLose, Gui.currentPanel);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Escape_on_the_win_verdict_changes_nothing()
    {
        // Three finished tasks give the win verdict. There Escape must do nothing, whereas on the
        // lose verdict it means keep working.
        _rig.DoThreeTasks();
        _rig.Press("Done");
        _rig.Seconds(2.5f);
        Assert.Equal(PanelNameID.GameoverWin, Gui.currentPanel);
        _rig.TapKey(Key.Escape);
        _rig.Seconds(1f);
        Assert.Equal(PanelNameID.GameoverWin, Gui.currentPanel);
        Assert.True(_rig.Panel(PanelNameID.GameoverWin).IsPanelActiveAndVIsible());
        Assert.False(Shown(PanelNameID.DrawPanel));
        Assert.False(_rig.Notepad.notepadCamera!.SceneObject.ActiveSelf);
        Assert.Equal(WitnessSceneFlow.WitnessCamera, _rig.CameraIndex);
        // Its own buttons still work.
        _rig.Press("Title");
        _rig.Frames(3);
        // The title scene is the one at build index 0.
        Assert.Equal(0, _rig.World.Scenes.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData("OK")]
    [InlineData("Escape")]
    public void After_the_keyboard_is_closed_one_tap_on_the_same_line_opens_it_again(string close)
    {
        _rig.TapAt(_rig.FieldPoint("NAME"));
        _rig.Seconds(0.8f);
        // Leaves a letter in the line, so that the second opening can be recognised: tapping the
        // line to open it clears the text from "J" to empty.
        _rig.Press("Key J");
        if (close == "OK") _rig.Press("OK");
        else _rig.TapKey(Key.Escape);
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);
        Assert.False(Shown(PanelNameID.KeyboardPanel));
        Assert.Equal("J", _rig.Field("NAME").Text);

        _rig.TapAt(_rig.FieldPoint("NAME"));
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.KeyboardPanel, Gui.currentPanel);
        Assert.Equal("", _rig.Field("NAME").Text);
        // And the second tap while it is up still returns to drawing.
        _rig.TapAt(_rig.FieldPoint("NAME"));
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);
    }

    [Fact]
    public void A_stroke_that_starts_on_a_line_keeps_its_text_and_a_tap_with_a_little_jitter_still_picks_it()
    {
        _rig.FillLine("NAME", "J", "O", "H", "N");
        PickUpCard();
        Vector2 onName = _rig.ScreenOf(_rig.FieldPoint("NAME"));
        // The pointer travels 160 by 60 pixels before the release, so this is a stroke: it must
        // neither clear the line nor open the keyboard.
        _rig.Drag(onName, onName + new Vector2(160, -60), 8);
        Assert.Equal("JOHN", _rig.Field("NAME").Text);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);

        // A press that wanders off and comes back is a stroke too.
        _rig.Input.MovePointer(onName);
        _rig.Frames(1);
        _rig.Input.PressPointer();
        _rig.Frames(1);
        _rig.Input.MovePointer(onName + new Vector2(40, 0));
        _rig.Frames(1);
        // Press and release end up on the same point, so comparing those two alone would call this
        // a tap. The 40 pixels in between have to be remembered.
        _rig.Input.MovePointer(onName);
        _rig.Frames(1);
        _rig.Input.ReleasePointer();
        _rig.Frames(1);
        Assert.Equal("JOHN", _rig.Field("NAME").Text);

        // About 2.2 pixels of travel still count as a tap, so the line is cleared and the keyboard
        // opens.
        _rig.Drag(onName, onName + new Vector2(2, 1), 3);
        Assert.Equal("", _rig.Field("NAME").Text);
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.KeyboardPanel, Gui.currentPanel);
    }

    [Fact]
    public void Physical_keys_type_into_the_line_through_the_keyboard_and_no_test_key_fires_meanwhile()
    {
        _rig.TapAt(_rig.FieldPoint("FEATURES"));
        _rig.Seconds(0.8f);
        // Recorded before typing, because D, Q, H and C are also test keys and would change these
        // values, the hand or the animator if they fired.
        int controller = _rig.ControllerIndex, camera = _rig.CameraIndex;
        // The line grows to "DQ 1H", Backspace removes the H, Enter adds "<br>" and the last key
        // adds C, giving "DQ 1<br>C".
        _rig.Type("dq 1h");
        _rig.TapKey(Key.Backspace);
        _rig.TapKey(Key.Enter);
        _rig.Type("c");
        _rig.Seconds(0.5f);

        Assert.Equal("DQ 1<br>C", _rig.Field("FEATURES").Text);
        Assert.Equal(controller, _rig.ControllerIndex);
        Assert.Equal(camera, _rig.CameraIndex);
        Assert.Equal(PanelNameID.KeyboardPanel, Gui.currentPanel);
        Assert.Equal(1f, _rig.Find<CanvasGroup>("Hand position").Alpha);
        Assert.Equal("Idle", _rig.Flow.witnessAnimator!.CurrentStateName);
    }

    [Fact]
    public void Test_keys_answer_only_with_Alt_held()
    {
        CanvasGroup hand = _rig.Find<CanvasGroup>("Hand position");
        // Without Alt none of the five keys may change camera, controller, hand, panel or
        // animator.
        foreach (Key key in new[] { Key.D, Key.Digit2, Key.H, Key.Q, Key.C })
            _rig.TapKey(key);
        _rig.Seconds(0.5f);
        Assert.Equal((0, 0, 1f, PanelNameID.DrawPanel), (_rig.CameraIndex, _rig.ControllerIndex, hand.Alpha, Gui.currentPanel));
        Assert.Equal("Idle", _rig.Flow.witnessAnimator!.CurrentStateName);

        _rig.Input.PressKey(Key.LeftAlt);
        _rig.Frames(1);
        // C is left for later because it switches to the menu, and the effects of the other four
        // are checked first. With Alt held they give camera 1, controller 1, a hidden hand and the
        // Win animation.
        foreach (Key key in new[] { Key.D, Key.Digit2, Key.H, Key.Q })
            _rig.TapKey(key);
        _rig.Seconds(0.5f);
        Assert.Equal((1, 1, 0f), (_rig.CameraIndex, _rig.ControllerIndex, hand.Alpha));
        Assert.Equal("Win", _rig.Flow.witnessAnimator!.CurrentStateName);
        _rig.TapKey(Key.C);
        _rig.Input.ReleaseKey(Key.LeftAlt);
        _rig.Frames(1);
        Assert.Equal(PanelNameID.Menu, Gui.currentPanel);
    }

    [Fact]
    public void The_tutorial_completes_once_per_player_and_the_level_once_per_won_verdict()
    {
        // Loses twice, so a tutorial event sent per verdict would appear twice in the list checked
        // below.
        for (int i = 0; i < 2; i++)
        {
            _rig.Press("Done");
            _rig.Seconds(2.5f);
            _rig.Press("Keep working");
            _rig.Seconds(0.8f);
        }
        _rig.DoThreeTasks();
        _rig.Press("Done");
        _rig.Seconds(2.5f);
        // The two lost verdicts gave one tutorial event between them, and the win added one level
        // event.
        Assert.Equal(["fb_mobile_tutorial_completion", "fb_mobile_level_achieved"], EventNames());

        // The next visit, with the preferences read back from the file, reports only the level.
        _rig.Press("Play again");
        _rig.Frames(3);
        Preferences.Reload();
        _rig.Seconds(0.8f);
        _rig.Press("Start");
        _rig.Seconds(0.8f);
        _rig.DoThreeTasks();
        _rig.Press("Done");
        _rig.Seconds(2.5f);
        // The recorded list spans both visits, so the third entry is the second win, and no second
        // tutorial event stands before it.
        Assert.Equal(["fb_mobile_tutorial_completion", "fb_mobile_level_achieved", "fb_mobile_level_achieved"], EventNames());
        Assert.Empty(_rig.Log.Errors);
    }

    /// <summary>
    /// The midpoint of two opposite corners is the centre of the button on screen.
    /// </summary>
    private Vector2 Centre(string objectName)
    {
        UiQuad q = _rig.Find<RectTransform>(objectName).ScreenQuad;
        return (q.BottomLeft + q.TopRight) * 0.5f;
    }

    /// <summary>
    /// Names in the order they were recorded, without entries of other kinds, so the tests can
    /// compare the whole sequence at once.
    /// </summary>
    private List<string> EventNames() =>
        [.. _rig.Events.Recorded.Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "event").Select(e => e.GetProperty("name").GetString()!)];
}
