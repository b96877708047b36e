/*
 * Plays the witness scene as a player would, to check that no panel, key or misplaced item leaves
 * them stuck. Each test starts at the drawing panel, acts through WitnessRig, and waits out fades
 * and camera moves before reading the state. Much of it turns on GUISystem's panel history: the
 * keyboard and the verdict must not linger there, or Escape would lead back into them. The rest
 * covers telling taps from strokes on the report lines, items let go out of reach, the wording of
 * the lose verdict, the Alt test keys and how often events are reported. The singletons are
 * static, so the class belongs to the collection that keeps such tests from running in parallel.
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

    /// <summary>
    /// Looked up on each use and not stored, because starting over rebuilds the scene and its
    /// singletons.
    /// </summary>
    private GUISystem Gui => GUISystem.instance!;

    /// <summary>
    /// True from the moment a panel's view is active, so also while it fades.
    /// IsPanelActiveAndVIsible is the stricter test, still false early in a fade-in.
    /// </summary>
    private bool Shown(PanelNameID id) => _rig.Panel(id).View!.SceneObject.ActiveInHierarchy;

    private void PickUpCard()
    {
        _rig.Press("Magnifier");
        // Long enough for the card to finish coming up, so points projected from it afterwards
        // stay valid.
        _rig.Seconds(1.1f);
    }

    [Fact]
    public void Done_puts_the_drawing_panel_away_at_once_nothing_answers_until_the_verdict_and_Escape_on_it_fading_in_keeps_working()
    {
        // Both points are taken before Done, since afterwards the camera has moved and the panel
        // is on its way out.
        Vector2 mannequin = Centre("Mannequin");
        Vector2 nameLine = _rig.ScreenOf(_rig.FieldPoint("NAME"));
        _rig.Press("Done");
        CanvasGroup draw = _rig.Panel(PanelNameID.DrawPanel).View!;
        // Checked with no wait after the press: the panel stops taking input before it has faded,
        // so a quick second tap cannot get through.
        Assert.False(draw.Interactable);
        // While it fades the magnifier still shows what it does, not an empty box.
        Assert.True(_rig.Notepad.zoomInGO!.ActiveSelf);
        _rig.Seconds(0.5f);
        Assert.False(Shown(PanelNameID.DrawPanel));

        // Taps where the buttons and the report lines were reach nothing.
        _rig.Tap(mannequin);
        _rig.Tap(nameLine);
        // A tap that got through would show here, as a move to the mannequin, an open keyboard or
        // another controller.
        Assert.Equal(WitnessSceneFlow.WitnessCamera, _rig.CameraIndex);
        Assert.False(Shown(PanelNameID.KeyboardPanel));
        Assert.Equal(1, _rig.ControllerIndex);

        // Escape before the verdict shows is nothing; once it has begun to fade in, it is keep working.
        _rig.TapKey(Key.Escape);
        Assert.True(_rig.Flow.HasEnded);
        // Polls frame by frame, at most 120 times, to catch the verdict just as it becomes
        // current. Six more frames put the Escape inside its fade-in, which the visibility check
        // below confirms.
        for (int i = 0; i < 120 && Gui.currentPanel != PanelNameID.GameoverLose; i++) _rig.Frames(1);
        _rig.Frames(6);
        Assert.Contains("KEEP WORKING", _rig.Flow.hintLabel!.Text);
        Assert.False(_rig.Panel(PanelNameID.GameoverLose).IsPanelActiveAndVIsible());
        _rig.TapKey(Key.Escape);
        _rig.Seconds(1f);
        Assert.False(_rig.Flow.HasEnded);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);
        Assert.False(Shown(PanelNameID.GameoverLose));
        Assert.True(_rig.Panel(PanelNameID.DrawPanel).IsPanelActiveAndVIsible());
        Assert.Empty(_rig.Log.Errors);
    }

    /// <summary>
    /// Two states to come back to, each left in two ways. The test compares these strings
    /// literally, and one that matches neither "card held up" nor "Escape" falls into the other
    /// branch.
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
        // Tuples compare element by element, so a single assertion covers all six values. The
        // history is joined into a string because a list inside the tuple would be compared by
        // reference.
        var before = (Camera: _rig.CameraIndex, Controller: _rig.ControllerIndex, _rig.Card.isZoomed, Label: _rig.Flow.mannequinButtonLabel!.Text,
            History: string.Join(",", Gui.panelHistory), Brush: _rig.Notepad.brushSphere!.Radius);

        _rig.Press("Done");
        _rig.Seconds(2.5f);
        Assert.Equal(PanelNameID.GameoverLose, Gui.currentPanel);
        if (how == "Escape") _rig.TapKey(Key.Escape);
        else _rig.Press("Keep working");
        // Leaves time for the verdict to fade out and the camera to travel back before the second
        // snapshot.
        _rig.Seconds(1.2f);

        var after = (Camera: _rig.CameraIndex, Controller: _rig.ControllerIndex, _rig.Card.isZoomed, Label: _rig.Flow.mannequinButtonLabel!.Text,
            History: string.Join(",", Gui.panelHistory), Brush: _rig.Notepad.brushSphere!.Radius);
        Assert.Equal(before, after);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);
        Assert.False(Shown(PanelNameID.GameoverLose));
        Assert.True(_rig.Panel(PanelNameID.DrawPanel).View!.Interactable);
        Assert.True(_rig.Notepad.notepadCamera!.SceneObject.ActiveSelf);
        // The two magnifier pictures are opposites: zoom out shows while the card is held up and
        // zoom in while it is not.
        Assert.Equal(_rig.Card.isZoomed, _rig.Notepad.zoomOutGO!.ActiveSelf);
        Assert.NotEqual(_rig.Card.isZoomed, _rig.Notepad.zoomInGO!.ActiveSelf);

        // Back from the drawing panel never lands on the verdict again, and a second Done gets a second verdict.
        _rig.TapKey(Key.Escape);
        _rig.Frames(2);
        Assert.NotEqual(PanelNameID.GameoverLose, Gui.currentPanel);
        Assert.False(Shown(PanelNameID.GameoverLose));
        // Escape has led back to the menu, which is why Start has to be pressed again before the
        // second Done.
        _rig.Seconds(0.8f);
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
        _rig.DoTheWork();
        _rig.Press("Done");
        _rig.Seconds(2.5f);
        Assert.Equal(PanelNameID.GameoverWin, Gui.currentPanel);
        // Unlike the lose verdict, a win is final: Escape must neither bring the tools back nor
        // switch the notepad camera on.
        _rig.TapKey(Key.Escape);
        _rig.Seconds(1f);
        Assert.Equal(PanelNameID.GameoverWin, Gui.currentPanel);
        Assert.True(_rig.Panel(PanelNameID.GameoverWin).IsPanelActiveAndVIsible());
        Assert.False(Shown(PanelNameID.DrawPanel));
        Assert.False(_rig.Notepad.notepadCamera!.SceneObject.ActiveSelf);
        Assert.Equal(WitnessSceneFlow.WitnessCamera, _rig.CameraIndex);
        // Its own buttons still work.
        _rig.Press("Title");
        // The press only asks for the scene change, so a few frames pass before the active scene
        // is read. The title is the scene with build index 0.
        _rig.Frames(3);
        Assert.Equal(0, _rig.World.Scenes.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData("OK")]
    [InlineData("Escape")]
    public void After_the_keyboard_is_closed_one_tap_on_the_same_line_opens_it_again(string close)
    {
        _rig.TapAt(_rig.FieldPoint("NAME"));
        _rig.Seconds(0.8f);
        // Leaves a letter in the line, so the checks can tell a reopened line from one that was
        // cleared.
        _rig.Press("Key J");
        if (close == "OK") _rig.Press("OK");
        else _rig.TapKey(Key.Escape);
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);
        Assert.False(Shown(PanelNameID.KeyboardPanel));
        Assert.Equal("J", _rig.Field("NAME").Text);

        // A tap on a line whose keyboard is up closes the keyboard. If the line still counted as
        // picked after OK or Escape, this tap would be spent on closing and the player would need
        // another.
        _rig.TapAt(_rig.FieldPoint("NAME"));
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.KeyboardPanel, Gui.currentPanel);
        Assert.Equal("J", _rig.Field("NAME").Text);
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
        // 160 pixels across and 60 down is plainly a stroke: it neither opens the keyboard nor
        // touches the text.
        _rig.Drag(onName, onName + new Vector2(160, -60), 8);
        Assert.Equal("JOHN", _rig.Field("NAME").Text);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);

        // A press that wanders off and comes back is a stroke too.
        _rig.Input.MovePointer(onName);
        _rig.Frames(1);
        _rig.Input.PressPointer();
        _rig.Frames(1);
        // Press and release fall on the same pixel here, so comparing those two alone would call
        // it a tap. The 40 pixel detour in between has to be remembered.
        _rig.Input.MovePointer(onName + new Vector2(40, 0));
        _rig.Frames(1);
        _rig.Input.MovePointer(onName);
        _rig.Frames(1);
        _rig.Input.ReleasePointer();
        _rig.Frames(1);
        Assert.Equal("JOHN", _rig.Field("NAME").Text);

        // About two pixels of travel still count as a tap. Opening the line does not clear it, so
        // the name stays.
        _rig.Drag(onName, onName + new Vector2(2, 1), 3);
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.KeyboardPanel, Gui.currentPanel);
        Assert.Equal("JOHN", _rig.Field("NAME").Text);
    }

    /// <summary>
    /// Counts exact matches in the info log. Comparing two counts shows whether a panel was opened
    /// in between, even if it has closed again.
    /// </summary>
    private int Count(string line) => _rig.Log.Lines(LogLevel.Info).Count(l => l == line);

    [Fact]
    public void One_Escape_closes_the_keyboard_and_walking_back_never_reopens_it_nor_covers_the_tools()
    {
        PickUpCard();
        _rig.TapAt(_rig.FieldPoint("NAME"));
        _rig.Seconds(0.8f);
        _rig.Type("ann");
        _rig.Press("OK");
        _rig.Seconds(0.8f);
        // Closing with OK takes the keyboard off the history, so a later Escape cannot walk back
        // into it.
        Assert.Equal([PanelNameID.Menu, PanelNameID.DrawPanel], Gui.panelHistory);

        // Three lines picked one after another, typing in each: still one step back.
        foreach (string line in new[] { "AGE", "HEIGHT", "FEATURES" })
        {
            _rig.TapAt(_rig.FieldPoint(line));
            _rig.Seconds(0.8f);
            _rig.Type("x");
        }
        // Moving from line to line with the keyboard up adds no further entries: three lines leave
        // one KeyboardPanel, and one Escape is enough.
        Assert.Equal([PanelNameID.Menu, PanelNameID.DrawPanel, PanelNameID.KeyboardPanel], Gui.panelHistory);
        _rig.TapKey(Key.Escape);
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);
        Assert.False(Shown(PanelNameID.KeyboardPanel));
        // The baseline for the rest of the test; the number must not grow while walking back.
        int keyboards = Count("Open KeyboardPanel");

        // On the mannequin, back goes to the statement alone; it never brings the keyboard back.
        _rig.Press("Mannequin");
        _rig.Seconds(1f);
        // The first Escape reaches the menu and the next two must stay there, as nothing lies
        // behind it.
        for (int i = 0; i < 3; i++)
        {
            _rig.TapKey(Key.Escape);
            _rig.Seconds(0.8f);
            Assert.Equal(PanelNameID.Menu, Gui.currentPanel);
            Assert.True(_rig.Panel(PanelNameID.Menu).IsPanelActiveAndVIsible());
            Assert.False(Shown(PanelNameID.DrawPanel));
            Assert.False(Shown(PanelNameID.KeyboardPanel));
        }
        // With the keyboard closed, typed letters must neither open it nor reach the line picked
        // last, so FEATURES stays "X".
        _rig.Type("zzz");
        _rig.Seconds(0.3f);
        Assert.Equal(keyboards, Count("Open KeyboardPanel"));
        Assert.Equal(["ANN", "X", "X", "X"], new[] { "NAME", "AGE", "HEIGHT", "FEATURES" }.Select(c => _rig.Field(c).Text));

        // And from the statement, START brings the tools back with one step to go back.
        _rig.Press("Start");
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);
        Assert.False(Shown(PanelNameID.Menu));
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void A_double_click_on_a_filled_line_keeps_its_text_and_leaves_the_keyboard_up_for_it()
    {
        _rig.FillLine("NAME", "A", "B", "C");
        Vector2 name = _rig.ScreenOf(_rig.FieldPoint("NAME"));
        _rig.Tap(name);
        // Only three frames lie between the taps. Taken as two separate taps, the second would
        // close the keyboard again, so the quick pair has to count as one pick.
        _rig.Frames(3);
        _rig.Tap(name);
        _rig.Seconds(0.8f);
        Assert.Equal(PanelNameID.KeyboardPanel, Gui.currentPanel);
        Assert.Equal("ABC", _rig.Field("NAME").Text);
        // The hint warns that typing will replace the text, which is still in place at this point.
        Assert.Contains("replaces", _rig.Flow.hintLabel!.Text);
        _rig.Press("OK");
        _rig.Seconds(0.8f);
        Assert.Equal("ABC", _rig.Field("NAME").Text);
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);
    }

    [Fact]
    public void Items_let_go_outside_the_window_or_under_its_bars_fly_back_to_the_shelf_and_can_still_be_worn()
    {
        _rig.Press("Mannequin");
        _rig.Seconds(1f);
        _rig.Press("Item tool");
        // Targets are given as fractions of the window or offsets from its edges. Y grows upward:
        // h + 120 lies above the window and -150 below it.
        var (w, h) = (_rig.Input.ScreenWidth, _rig.Input.ScreenHeight);
        var drops = new (string Item, Vector2 To)[]
        {
            ("Glasses", new Vector2(w * 0.5f, h + 120)), // past the top, let go outside
            ("Moustache", new Vector2(w * 0.4f, -150)), // below the window
            ("Hat", new Vector2(w * 0.45f, h - 2)), // to the very top edge
            ("Moustache", new Vector2(w * 0.5f, h * 0.12f)), // in the window, behind the toolbar
            ("Glasses", new Vector2(w * 0.5f, h * 0.9f)), // in the window, under the hint line and the buttons
        };
        foreach (var (name, to) in drops)
        {
            DragableItem item = _rig.Flow.items.Single(i => i.Name == name);
            // Read anew for each drop, so the repeated Glasses and Moustache entries also show
            // that the earlier flight ended on the shelf.
            Vec3 shelf = item.Transform.Position;
            _rig.Drag(_rig.ScreenOf(item.Centre), to, 90);
            _rig.Seconds(0.6f);
            Assert.True(Vec3.Distance(shelf, item.Transform.Position) < 1e-3f, $"{name} let go at {to} ended at {item.Transform.Position}, not on its shelf");
            // Staying on the item layer is what marks an item as not yet worn.
            Assert.Equal(Layers.NameToLayer("Item"), item.SceneObject.Layer);
        }
        // Each item has to be wearable after its failed drops, which gives the three counted
        // below.
        foreach (DragableItem item in _rig.Flow.items) _rig.DragUntilSnapped(item);
        Assert.Equal(3, _rig.Flow.Work().ItemsWorn);
    }

    [Fact]
    public void The_witness_names_what_does_not_match_her_statement()
    {
        // The play that used to win: a nonsense age, no name, no hair, no hat, a box for a sketch.
        PickUpCard();
        Transform pad = _rig.Card.Transform;
        // Turns a point in the card's own plane into a screen position, following the card
        // wherever it is held.
        Vector2 P(float x, float y) => _rig.ScreenOf(pad.TransformPoint(new Vec3(x, y, 0)));
        // The four sides of a closed box, each starting at the corner where the one before ended.
        foreach (var (a, b) in new[] { ((-0.25f, 1.3f), (2.3f, 1.3f)), ((2.3f, 1.3f), (2.3f, -1.5f)), ((2.3f, -1.5f), (-0.25f, -1.5f)), ((-0.25f, -1.5f), (-0.25f, 1.3f)) })
            _rig.Drag(P(a.Item1, a.Item2), P(b.Item1, b.Item2), 15);
        _rig.FillLine("AGE", "4", "0", "6", "7", "7", "7", "X", "Y", "Q");
        _rig.Press("Mannequin");
        _rig.Seconds(1f);
        _rig.Press("Item tool");
        foreach (DragableItem item in _rig.Flow.items.Where(i => i.Name != "Hat")) _rig.DragUntilSnapped(item);
        Assert.True(_rig.Flow.Work().FaceInk < WitnessVerdict.FaceInkGoal);
        // The box holds plenty of ink, over 10,000 texels, while FaceInk stays under its goal: ink
        // alone does not make a face.
        Assert.True(_rig.Notepad.paintableTexture!.Canvas.CountPaintedTexels() > 10000, "the box was not drawn");

        _rig.Press("Done");
        _rig.Seconds(2.5f);
        Assert.Equal(PanelNameID.GameoverLose, Gui.currentPanel);
        // The whole list is compared, so the order counts too: sketch, name, age, then hat, nose
        // and hair. The age is quoted back just as it was typed.
        Assert.Equal(
            ["There is no face in the sketch.", "The report has no name for him.", "He was maybe forty, not \"406777XYQ\".", "He had a hat on.",
             "His nose was bigger than that.", "He had wild dark hair."],
            _rig.Flow.LastVerdict.Mismatches);
        Assert.Equal(string.Join("\n", _rig.Flow.LastVerdict.Mismatches.Select(m => "- " + m)), _rig.Flow.loseVerdictLabel!.Text);

        // Keep working, mend one thing at a time: the list shrinks to what is still wrong.
        _rig.Press("Keep working");
        // Keep working returns to the mannequin with the item tool in use, so the hat can be
        // dragged without choosing them again.
        _rig.Seconds(0.8f);
        _rig.DragUntilSnapped(_rig.Flow.items.Single(i => i.Name == "Hat"));
        _rig.Press("Hair tool");
        _rig.Hold(_rig.ScreenOf(new Vec3(0.1f, 0.6f, -0.38f)), 20);
        _rig.GrowNose();
        _rig.Press("Done");
        _rig.Seconds(2.5f);
        // Hat, hair and nose are mended and gone from the list; the three left are the paper
        // faults, in the same order as before.
        Assert.Equal(["There is no face in the sketch.", "The report has no name for him.", "He was maybe forty, not \"406777XYQ\"."], _rig.Flow.LastVerdict.Mismatches);
    }

    [Fact]
    public void A_stroke_from_the_paper_paints_unbroken_across_the_lines_and_one_from_a_line_paints_nothing()
    {
        _rig.FillLine("NAME", "J");
        PickUpCard();
        Transform pad = _rig.Card.Transform;
        PaintCanvas paper = _rig.Notepad.paintableTexture!.Canvas;
        // Maps a card coordinate, measured from the centre, to a texel on a 1024 wide canvas: 0
        // gives 512 and -size / 2 gives 0.
        static int Texel(float local, float size) => (int)MathF.Round((local / size + 0.5f) * 1024);

        // From the card's title down past the last rule, through every line's tap box.
        _rig.Drag(_rig.ScreenOf(pad.TransformPoint(new Vec3(-1.4f, 1.45f, 0))), _rig.ScreenOf(pad.TransformPoint(new Vec3(-1.4f, -1.65f, 0))), 30);
        int column = Texel(-1.4f, WitnessScene.CardWidth);
        // The rows stop 0.1 short of both ends of the stroke, so its tips are not judged. For each
        // row, seven texels around the stroke's column are examined, and a row with none painted
        // is a gap.
        var gaps = Enumerable.Range(Texel(-1.55f, WitnessScene.CardHeight), Texel(1.35f, WitnessScene.CardHeight) - Texel(-1.55f, WitnessScene.CardHeight))
            .Where(row => paper.CountPaintedTexels(column - 3, row, column + 4, row + 1) == 0).ToList();
        Assert.Empty(gaps);
        Assert.Equal("J", _rig.Field("NAME").Text);

        // Counted after the first stroke, so that any ink from the second one, which starts on the
        // AGE line, would raise the number.
        int before = paper.CountPaintedTexels();
        Vector2 onAge = _rig.ScreenOf(_rig.FieldPoint("AGE"));
        _rig.Drag(onAge, onAge + new Vector2(0, 150), 12);
        Assert.Equal(before, paper.CountPaintedTexels());
        Assert.Equal(PanelNameID.DrawPanel, Gui.currentPanel);
    }

    [Fact]
    public void Punctuation_types_a_long_answer_wraps_at_a_word_and_a_full_line_says_so()
    {
        _rig.TapAt(_rig.FieldPoint("NAME"));
        _rig.Seconds(0.8f);
        // Typed in lower case with punctuation; the line stores capitals and keeps the hyphen,
        // comma and full stop.
        _rig.Type("o-neil, j.");
        Assert.Equal("O-NEIL, J.", _rig.Field("NAME").Text);
        _rig.Press("OK");
        _rig.Seconds(0.8f);

        _rig.TapAt(_rig.FieldPoint("FEATURES"));
        _rig.Seconds(0.8f);
        _rig.Type("big nose and a bushy");
        string wrapped = _rig.Field("FEATURES").Text;
        Assert.Equal(2, wrapped.Split("<br>").Length);
        // The double space is folded as well, so the check holds whether or not the blank at the
        // break is kept beside the <br>.
        Assert.Equal("BIG NOSE AND A BUSHY", wrapped.Replace("<br>", " ").Replace("  ", " "));
        Assert.All(wrapped.Split("<br>"), part => Assert.Contains(part.Trim(), "BIG NOSE AND A BUSHY"));

        Label caption = _rig.Find<Label>("Keyboard caption");
        RectTransform board = _rig.Find<RectTransform>("Keyboard");
        // The resting place, read before the line is full, against which the shake and the return
        // are measured.
        Vector2 rest = board.AnchoredPosition;
        _rig.Type(" moustache and more");
        string full = _rig.Field("FEATURES").Text;
        Assert.StartsWith(wrapped, full);
        // Some of the added text may still fit. The line has to stop short of taking all of it,
        // after which the caption changes to the full note.
        Assert.True(full.Length < (wrapped + " MOUSTACHE AND MORE").Length, "a full line took every key");
        Assert.Equal(KeyboardTyping.FullNote, caption.Text);
        bool shook = false;
        for (int i = 0; i < 10; i++)
        {
            _rig.Type("x");
            // Looked at after each key and combined with |=, because a shaking board can happen to
            // be at its resting place on any single look.
            shook |= board.AnchoredPosition != rest;
        }
        Assert.True(shook, "the board did not shake");
        Assert.Equal(full, _rig.Field("FEATURES").Text);
        _rig.Seconds(3f);
        // Compared exactly: ten shakes, each begun soon after the last, must not leave the board
        // displaced.
        Assert.Equal(rest, board.AnchoredPosition);
        Assert.NotEqual(KeyboardTyping.FullNote, caption.Text);
    }

    [Fact]
    public void Physical_keys_type_into_the_line_through_the_keyboard_and_no_test_key_fires_meanwhile()
    {
        _rig.TapAt(_rig.FieldPoint("FEATURES"));
        _rig.Seconds(0.8f);
        int controller = _rig.ControllerIndex, camera = _rig.CameraIndex;
        // D, Q and H are test keys when Alt is held, so a leak past the keyboard would change the
        // camera, controller, hand or witness checked below.
        _rig.Type("dq 1h");
        _rig.TapKey(Key.Backspace);
        _rig.TapKey(Key.Enter);
        _rig.Type("c");
        _rig.Seconds(0.5f);

        // Backspace removed the H, Enter became a <br>, and C, which with Alt opens the menu,
        // arrived as a letter.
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
        foreach (Key key in new[] { Key.D, Key.Digit2, Key.H, Key.Q, Key.C, Key.F9 })
            _rig.TapKey(key);
        _rig.Seconds(0.5f);
        // The state the scene starts in, untouched by six keys that each do something with Alt
        // held.
        Assert.Equal((0, 0, 1f, PanelNameID.DrawPanel), (_rig.CameraIndex, _rig.ControllerIndex, hand.Alpha, Gui.currentPanel));
        Assert.Equal(1f, _rig.World.Time.TimeScale);
        Assert.Equal("Idle", _rig.Flow.witnessAnimator!.CurrentStateName);

        _rig.Input.PressKey(Key.LeftAlt);
        // Lets Alt register as held before the first key is tapped.
        _rig.Frames(1);
        // F9 and C are left for later: one stops time and the other leaves for the menu, and
        // either would spoil the half second these four need.
        foreach (Key key in new[] { Key.D, Key.Digit2, Key.H, Key.Q })
            _rig.TapKey(key);
        _rig.Seconds(0.5f);
        Assert.Equal((1, 1, 0f), (_rig.CameraIndex, _rig.ControllerIndex, hand.Alpha));
        Assert.Equal("Win", _rig.Flow.witnessAnimator!.CurrentStateName);
        // The overlay key pauses and the hint says so; again, and the game goes on.
        _rig.TapKey(Key.F9);
        _rig.Frames(1);
        // Input is still read at a time scale of 0, otherwise the second F9 could not end the
        // pause.
        Assert.Equal(0f, _rig.World.Time.TimeScale);
        Assert.StartsWith("Paused", _rig.Flow.hintLabel!.Text);
        _rig.TapKey(Key.F9);
        _rig.Frames(1);
        Assert.Equal(1f, _rig.World.Time.TimeScale);
        _rig.TapKey(Key.C);
        // Alt is let go only after the tap, since C without it does nothing here.
        _rig.Input.ReleaseKey(Key.LeftAlt);
        _rig.Frames(1);
        Assert.Equal(PanelNameID.Menu, Gui.currentPanel);
    }

    [Fact]
    public void The_tutorial_completes_once_per_player_and_the_level_once_per_won_verdict()
    {
        // Two lost verdicts come first, so the list below shows that the tutorial is reported for
        // the first alone and a loss never reports the level.
        for (int i = 0; i < 2; i++)
        {
            _rig.Press("Done");
            _rig.Seconds(2.5f);
            _rig.Press("Keep working");
            _rig.Seconds(0.8f);
        }
        _rig.DoTheWork();
        _rig.Press("Done");
        _rig.Seconds(2.5f);
        Assert.Equal(["fb_mobile_tutorial_completion", "fb_mobile_level_achieved"], EventNames());

        // The next visit, with the preferences read back from the file, reports only the level.
        _rig.Press("Play again");
        _rig.Frames(3);
        Preferences.Reload();
        _rig.Seconds(0.8f);
        _rig.Press("Start");
        _rig.Seconds(0.8f);
        // The scene was rebuilt, so the report, sketch and mannequin have to be done again to win
        // a second time.
        _rig.DoTheWork();
        _rig.Press("Done");
        _rig.Seconds(2.5f);
        // The level now appears twice and the tutorial still once: it is remembered between
        // visits, whereas each win counts anew.
        Assert.Equal(["fb_mobile_tutorial_completion", "fb_mobile_level_achieved", "fb_mobile_level_achieved"], EventNames());
        Assert.Empty(_rig.Log.Errors);
    }

    /// <summary>
    /// The midpoint of two opposite corners is the centre of the quad. It is read from the current
    /// layout, so take it while the object is where it should be tapped.
    /// </summary>
    private Vector2 Centre(string objectName)
    {
        UiQuad q = _rig.Find<RectTransform>(objectName).ScreenQuad;
        return (q.BottomLeft + q.TopRight) * 0.5f;
    }

    /// <summary>
    /// Other kinds of entry are filtered out, while order and repeats stay, which the
    /// once-per-player check depends on.
    /// </summary>
    private List<string> EventNames() =>
        [.. _rig.Events.Recorded.Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "event").Select(e => e.GetProperty("name").GetString()!)];
}
