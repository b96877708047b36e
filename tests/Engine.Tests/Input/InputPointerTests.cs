/*
 * Checks how Input turns the reports of a source into the state a game reads each frame. Tests
 * queue actions on a source and call Update, often through Step, and nothing queued is visible
 * before that. Positions are in pixels from the bottom left with y up, whatever axes the source's
 * recording used. Position and held state carry over from one update to the next, while deltas,
 * presses, releases, scroll and typed text belong to a single one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Input;

public class InputPointerTests
{
    private readonly ScriptedInputSource _source = new(800, 600);
    /// <summary>
    /// The type is written in full because a bare Input would mean the enclosing namespace here.
    /// </summary>
    private readonly Engine.Input _input;

    /// <summary>
    /// Field initialisers run before this body, so the source exists already. xUnit makes a new
    /// instance for each test, so no queue or pointer position leaks between them.
    /// </summary>
    public InputPointerTests() => _input = new Engine.Input(_source);

    private void Step() => _input.Update(1 / 60f);

    [Fact]
    public void A_recording_s_window_coordinates_are_turned_once_to_a_bottom_left_origin()
    {
        // The recording keeps the window's axes (top-left, y down), as the window reported them.
        InputReplay replay = InputReplay.Parse(["1 dt 0.016", "1 screen 800 600", "1 window 10 50", "1 motion 3 4", "2 dt 0.016", "2 screen 800 400"]);
        var input = new Engine.Input(replay);
        // Plays the recording's first frame. Position is flipped against the height, 600 - 50 =
        // 550, while motion has no origin and only changes sign.
        input.Update(0.016f);
        Assert.Equal(new Vector2(10, 550), input.PointerPosition); // 50 px below the top edge
        Assert.Equal(new Vector2(3, -4), input.PointerDelta);      // moved right and down
        Assert.Equal((800, 600), (input.ScreenWidth, input.ScreenHeight));
        // A resize alone leaves the pointer where the engine had it, until the recording moves it.
        input.Update(0.016f);
        // Flipping the old window point again with the new height would give 400 - 50 = 350, so
        // the conversion must happen only when a point arrives.
        Assert.Equal(new Vector2(10, 550), input.PointerPosition);
    }

    [Fact]
    public void Scripted_moves_round_trip_in_game_coordinates_and_report_their_delta()
    {
        _source.MovePointer(100, 20);
        Step();
        Assert.Equal(new Vector2(100, 20), _input.PointerPosition);
        _source.MovePointer(130, 60);
        Step();
        Assert.Equal(new Vector2(130, 60), _input.PointerPosition);
        Assert.Equal(new Vector2(30, 40), _input.PointerDelta);
        // A step with nothing queued clears the delta but keeps the position.
        Step();
        Assert.Equal(Vector2.Zero, _input.PointerDelta);
        Assert.Equal(new Vector2(130, 60), _input.PointerPosition);
    }

    [Fact]
    public void Relative_motion_moves_the_delta_but_not_the_position()
    {
        _source.MovePointer(10, 10);
        Step();
        // This motion is already in game axes, so -2 comes out as -2.
        _source.MovePointerRelative(5, -2);
        Step();
        Assert.Equal(new Vector2(5, -2), _input.PointerDelta);
        Assert.Equal(new Vector2(10, 10), _input.PointerPosition);
    }

    [Fact]
    public void TapPointer_is_down_and_up_in_one_frame_and_Click_spans_two()
    {
        _source.TapPointer(5, 5);
        Step();
        // Both edges fall in one frame, so held is already false at its end. Code that looks only
        // at PointerHeld would miss such a tap.
        Assert.Equal((true, false, true), (_input.PointerDown, _input.PointerHeld, _input.PointerUp));
        Assert.Equal(new Vector2(5, 5), _input.PointerPosition);

        _source.Click(7, 7);
        Step();
        Assert.Equal((true, true, false), (_input.PointerDown, _input.PointerHeld, _input.PointerUp));
        Step();
        Assert.Equal((false, false, true), (_input.PointerDown, _input.PointerHeld, _input.PointerUp));
    }

    [Fact]
    public void Drag_moves_in_equal_steps_and_releases_after_reaching_the_end()
    {
        // Four frames of movement give steps of (10, 20) and five positions counting the start.
        // The release comes in a sixth frame at the end point, so a drop always lands on the
        // target.
        _source.Drag(new Vector2(0, 0), new Vector2(40, 80), frames: 4);
        var trace = new List<(Vector2 pos, bool down, bool held, bool up)>();
        // The script empties by one frame per step, so the trace also fixes the drag's total
        // length.
        while (!_source.IsIdle)
        {
            Step();
            trace.Add((_input.PointerPosition, _input.PointerDown, _input.PointerHeld, _input.PointerUp));
        }
        Assert.Equal(
            [
                (new Vector2(0, 0), true, true, false),
                (new Vector2(10, 20), false, true, false),
                (new Vector2(20, 40), false, true, false),
                (new Vector2(30, 60), false, true, false),
                (new Vector2(40, 80), false, true, false),
                (new Vector2(40, 80), false, false, true),
            ],
            trace);
    }

    [Fact]
    public void Other_buttons_are_tracked_apart_from_button_0()
    {
        _source.PressPointer(1);
        Step();
        Assert.True(_input.ButtonDown(1));
        Assert.True(_input.ButtonHeld(1));
        Assert.False(_input.PointerDown);
        // Asking about a button that does not exist reads as not held, but adding an event for one
        // throws, and 3 is already out of range.
        Assert.False(_input.ButtonHeld(7));
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputFrame().AddButtonEvent(3, true));
    }

    [Fact]
    public void Scroll_and_typed_text_last_one_frame()
    {
        // Everything queued before one step adds up in that frame: 2 + 1 = 3 for the wheel, and
        // the two texts are joined in order.
        _source.Scroll(2).Scroll(1).TypeText("hé").TypeText("!");
        Step();
        Assert.Equal(new Vector2(0, 3), _input.ScrollDelta);
        Assert.Equal("hé!", _input.TypedText);
        Step();
        Assert.Equal(Vector2.Zero, _input.ScrollDelta);
        Assert.Equal("", _input.TypedText);
    }

    [Fact]
    public void Long_typed_text_is_kept_whole()
    {
        // All 200 characters arrive in one frame, and none may be cut off.
        string text = new('x', 200);
        _source.TypeText(text);
        Step();
        Assert.Equal(text, _input.TypedText);
    }

    [Fact]
    public void Capturing_the_pointer_tells_the_source_once_per_change()
    {
        var source = new LambdaSource(_ => { });
        // The initialiser makes the first request. Setting true again is no change, so three
        // assignments give only two calls to the source.
        var input = new Engine.Input(source) { PointerCaptured = true };
        input.PointerCaptured = true;
        input.PointerCaptured = false;
        Assert.Equal([true, false], source.CaptureRequests);
        Assert.False(input.PointerCaptured);
    }

    [Fact]
    public void A_resize_keeps_the_pointer_in_game_coordinates()
    {
        _source.MovePointer(100, 100);
        Step();
        // The height grows by 168. A position kept from the top edge would move by that much in y,
        // so this shows that it is held from the bottom.
        _source.Resize(1024, 768);
        Step();
        Assert.Equal((1024, 768), (_input.ScreenWidth, _input.ScreenHeight));
        Assert.Equal(new Vector2(100, 100), _input.PointerPosition);
    }

    [Fact]
    public void The_null_source_reports_nothing_held_and_its_screen_size()
    {
        var input = new Engine.Input(new NullInputSource(640, 480));
        input.Update(0.016f);
        // One assertion covers both flags, as either being true fails it.
        Assert.False(input.PointerHeld || input.AnyKeyDown);
        Assert.Equal((640, 480), (input.ScreenWidth, input.ScreenHeight));
        Assert.Equal(0f, input.Axis("Horizontal"));
    }
}
