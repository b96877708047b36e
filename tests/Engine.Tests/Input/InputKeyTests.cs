/*
 * Tests how Input turns a frame's key events and polled held set into down, held and up flags.
 * ScriptedInputSource covers ordinary presses, while LambdaSource writes the InputFrame directly
 * for raw data such as lost or repeated events; the pointer tests use it too. Checks follow an
 * Update, which polls the source and replaces the flags of the frame before. The last class
 * measures that updates allocate nothing once warmed up.
 */
using Engine;

namespace Engine.Tests.Input;

public class InputKeyTests
{
    private readonly ScriptedInputSource _source = new();
    private readonly Engine.Input _input;

    public InputKeyTests() => _input = new Engine.Input(_source);

    private (bool down, bool held, bool up) Step(Key key)
    {
        _input.Update(1 / 60f);
        return (_input.KeyDown(key), _input.KeyHeld(key), _input.KeyUp(key));
    }

    [Fact]
    public void A_held_key_goes_down_once_stays_held_and_goes_up_once()
    {
        _source.PressKey(Key.Space);
        Assert.Equal((true, true, false), Step(Key.Space));
        Assert.Equal((false, true, false), Step(Key.Space));
        Assert.Equal((false, true, false), Step(Key.Space));
        _source.ReleaseKey(Key.Space);
        Assert.Equal((false, false, true), Step(Key.Space));
        Assert.Equal((false, false, false), Step(Key.Space));
    }

    [Fact]
    public void A_tap_inside_one_frame_reads_as_down_and_up_but_not_held()
    {
        // Press and release both arrive in one Update, so both edges are seen while the state at
        // the end is released.
        _source.TapKey(Key.D);
        Assert.Equal((true, false, true), Step(Key.D));
        Assert.Equal((false, false, false), Step(Key.D));
        Assert.False(_input.KeyDown(Key.A));
    }

    [Fact]
    public void HoldKey_releases_after_the_given_frames()
    {
        // Gives three held frames and then the release on a fourth; the fifth shows that it is not
        // reported again.
        _source.HoldKey(Key.LeftControl, 3);
        var seen = Enumerable.Range(0, 5).Select(_ => Step(Key.LeftControl)).ToArray();
        Assert.Equal(
            [(true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false)],
            seen);
        Assert.True(_source.IsIdle);
    }

    [Fact]
    public void AnyKeyDown_is_true_only_in_the_frame_of_a_press()
    {
        _source.PressKey(Key.F5);
        _input.Update(0.016f);
        Assert.True(_input.AnyKeyDown);
        // The key is still pressed in this frame: the property follows presses, not the held
        // state.
        _input.Update(0.016f);
        Assert.False(_input.AnyKeyDown);
    }

    [Fact]
    public void Key_None_never_reads_as_pressed()
    {
        // Writes Key.None into both the event list and the held set, as either path could make it
        // read as pressed.
        var source = new LambdaSource(f => { f.AddKeyEvent(Key.None, true); f.SetKeyHeld(Key.None, true); });
        var input = new Engine.Input(source);
        input.Update(0.016f);
        Assert.False(input.KeyDown(Key.None));
        Assert.False(input.KeyHeld(Key.None));
        Assert.False(input.AnyKeyDown);
    }

    [Fact]
    public void Every_press_of_a_frame_is_listed_in_order_repeats_and_key_repeat_excepted()
    {
        // Down, Up, Down tapped inside one frame, then a held key's repeat press.
        _source.TapKey(Key.DownArrow).TapKey(Key.UpArrow).TapKey(Key.DownArrow).PressKey(Key.Space);
        _input.Update(0.05f);
        Assert.Equal([Key.DownArrow, Key.UpArrow, Key.DownArrow, Key.Space], _input.KeyPresses);
        Assert.Equal(2, _input.KeyPressCount(Key.DownArrow));
        // Space was not released, so this press is a key repeat and is left out. The arrow's count
        // is back to zero because counts cover one frame.
        _source.PressKey(Key.Space);
        _input.Update(0.05f);
        Assert.Empty(_input.KeyPresses);
        Assert.Equal(0, _input.KeyPressCount(Key.DownArrow));
    }

    /// <summary>
    /// The held set decides the held flag, and a change in it that no event explains still yields
    /// an edge: a free key found held with no events reads (true, true, false). A release and a new
    /// press in one frame set all three flags.
    /// </summary>
    public static TheoryData<string, bool, (bool, bool)[], (bool down, bool held, bool up)> RawSourceCases => new()
    {
        // name, held before, events this frame, expected flags
        { "key repeat of a held key", true, [(true, true)], (false, true, false) },
        { "stray release of a free key", false, [(false, false)], (false, false, false) },
        { "press lost, held set shows it", false, [], (true, true, false) },
        { "release lost, held set shows it", true, [], (false, false, true) },
        { "release and press again in one frame", true, [(false, false), (true, true)], (true, true, true) },
    };

    /// <summary>Events are (down, heldAfter) pairs; the last heldAfter is the polled held set.</summary>
    [Theory]
    [MemberData(nameof(RawSourceCases))]
    public void Raw_source_events_are_replayed_against_the_held_set(
        string name, bool heldBefore, (bool, bool)[] events, (bool down, bool held, bool up) expected)
    {
        int frame = 0;
        // With no events the held state flips, which stands for a lost press or release:
        // heldBefore false gives true.
        bool heldNow = events.Length > 0 ? events[^1].Item2 : !heldBefore;
        var source = new LambdaSource(f =>
        {
            // The first poll sets up the earlier held state; the second delivers the events under
            // test.
            if (frame++ == 0)
            {
                f.SetKeyHeld(Key.E, heldBefore);
                return;
            }
            foreach (var (down, _) in events) f.AddKeyEvent(Key.E, down);
            f.SetKeyHeld(Key.E, heldNow);
        });
        var input = new Engine.Input(source);
        input.Update(0.016f);
        Assert.Equal(heldBefore, input.KeyHeld(Key.E));
        input.Update(0.016f);
        Assert.True(expected == (input.KeyDown(Key.E), input.KeyHeld(Key.E), input.KeyUp(Key.E)), name);
    }
}

/// <summary>A source whose poll is a delegate, to feed Input exactly the raw data a case needs.</summary>
internal sealed class LambdaSource(Action<InputFrame> poll) : IInputSource
{
    /// <summary>
    /// Keeps requests in order of arrival, so a test can see if one change was sent twice.
    /// </summary>
    public List<bool> CaptureRequests { get; } = [];

    public void Poll(InputFrame frame) => poll(frame);

    public void SetPointerCaptured(bool captured) => CaptureRequests.Add(captured);
}

public class InputAllocationTests
{
    /// <summary>Presses and releases a key, a button and the wheel on alternate frames.</summary>
    private sealed class TogglingSource : IInputSource
    {
        private bool _down;

        public void Poll(InputFrame frame)
        {
            _down = !_down;
            frame.AddKeyEvent(Key.W, _down);
            frame.SetKeyHeld(Key.W, _down);
            frame.AddButtonEvent(0, _down);
            frame.SetButtonHeld(0, _down);
            frame.AddMotion(new System.Numerics.Vector2(1, 1));
            frame.AddScroll(new System.Numerics.Vector2(0, 1));
        }

        public void SetPointerCaptured(bool captured) { }
    }

    [Fact]
    public void A_warm_update_allocates_nothing()
    {
        var input = new Engine.Input(new TogglingSource());
        // Ten frames let buffers grow and one-time set-up happen before the measuring starts.
        for (int i = 0; i < 10; i++) input.Update(0.016f);
        Assert.Equal(0, AllocationWindow.Measure(() =>
        {
            for (int i = 0; i < 100; i++) input.Update(0.016f);
        }));
        // W is held after one half of the toggle and just released after the other; either result
        // shows that the input got through.
        Assert.True(input.KeyHeld(Key.W) || input.KeyUp(Key.W));
    }
}
