namespace Engine;

/// <summary>
/// An input source for tests and recorded demos. Each call schedules actions for the next frame
/// the source is polled in (several calls before one frame all land in that frame, in call
/// order); the multi-frame actions (<see cref="HoldKey"/>, <see cref="Click"/>, <see cref="Drag"/>)
/// continue over the frames after it. It reports through the same <see cref="InputFrame"/> as a
/// real window, so everything downstream runs the production path.
/// Positions given here are in game pixels (origin bottom-left), like <see cref="Input.PointerPosition"/>.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<List<Action<InputFrame>>> _frames = [];
    private Vector2 _pointer;

    public ScriptedInputSource(int screenWidth = 1280, int screenHeight = 720)
    {
        Resize(screenWidth, screenHeight);
        _pointer = new Vector2(screenWidth / 2f, screenHeight / 2f);
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>What the game last asked of the pointer through <see cref="Input.PointerCaptured"/>.</summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>Frames that still have scheduled actions.</summary>
    public int PendingFrames => _frames.Count;

    public bool IsIdle => _frames.Count == 0;

    public ScriptedInputSource PressKey(Key key) => At(0, f => SetKey(f, key, true));

    public ScriptedInputSource ReleaseKey(Key key) => At(0, f => SetKey(f, key, false));

    /// <summary>Down and up inside the next frame: it must still read as went-down and went-up.</summary>
    public ScriptedInputSource TapKey(Key key) => PressKey(key).ReleaseKey(key);

    /// <summary>Pressed in the next frame and released <paramref name="frames"/> frames later.</summary>
    public ScriptedInputSource HoldKey(Key key, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        At(0, f => SetKey(f, key, true));
        return At(frames, f => SetKey(f, key, false));
    }

    public ScriptedInputSource MovePointer(float x, float y) => MovePointer(new Vector2(x, y));

    /// <summary>Moves the pointer; the move also shows as <see cref="Input.PointerDelta"/>.</summary>
    public ScriptedInputSource MovePointer(Vector2 position) => At(0, f => MoveTo(f, position));

    /// <summary>Relative motion without moving the position, as a captured pointer reports it.</summary>
    public ScriptedInputSource MovePointerRelative(float dx, float dy) =>
        At(0, f => f.AddMotion(new Vector2(dx, dy)));

    public ScriptedInputSource PressPointer(int button = 0) => At(0, f => SetButton(f, button, true));

    public ScriptedInputSource ReleasePointer(int button = 0) => At(0, f => SetButton(f, button, false));

    /// <summary>Moves there, then down and up inside the next frame.</summary>
    public ScriptedInputSource TapPointer(float x, float y, int button = 0) =>
        MovePointer(x, y).PressPointer(button).ReleasePointer(button);

    /// <summary>Moves there and goes down in the next frame, up in the frame after.</summary>
    public ScriptedInputSource Click(float x, float y, int button = 0)
    {
        MovePointer(x, y).PressPointer(button);
        return At(1, f => SetButton(f, button, false));
    }

    /// <summary>
    /// Goes down at <paramref name="from"/> in the next frame, moves in equal steps to reach
    /// <paramref name="to"/> after <paramref name="frames"/> more frames, and goes up in the frame
    /// after that (so the final position is seen held once before the release).
    /// </summary>
    public ScriptedInputSource Drag(Vector2 from, Vector2 to, int frames, int button = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        MovePointer(from).PressPointer(button);
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            At(i, f => MoveTo(f, p));
        }
        return At(frames + 1, f => SetButton(f, button, false));
    }

    public ScriptedInputSource TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return At(0, f =>
        {
            foreach (char c in text) f.AddChar(c);
        });
    }

    public ScriptedInputSource Scroll(float dy, float dx = 0f) => At(0, f => f.AddScroll(new Vector2(dx, dy)));

    /// <summary>Changes the screen size from the next frame on.</summary>
    public ScriptedInputSource Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
        return this;
    }

    /// <summary>Schedules a raw action <paramref name="frameOffset"/> frames after the next one.</summary>
    public ScriptedInputSource At(int frameOffset, Action<InputFrame> action)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameOffset);
        ArgumentNullException.ThrowIfNull(action);
        while (_frames.Count <= frameOffset) _frames.Add([]);
        _frames[frameOffset].Add(action);
        return this;
    }

    public void Poll(InputFrame frame)
    {
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        if (_frames.Count > 0)
        {
            var actions = _frames[0];
            _frames.RemoveAt(0);
            foreach (var a in actions) a(frame);
        }
        frame.PointerPosition = _pointer;
    }

    public void SetPointerCaptured(bool captured) => PointerCaptured = captured;

    // The frame keeps its held sets between polls, so the source need not track them.
    private static void SetKey(InputFrame frame, Key key, bool down)
    {
        frame.AddKeyEvent(key, down);
        frame.SetKeyHeld(key, down);
    }

    private static void SetButton(InputFrame frame, int button, bool down)
    {
        frame.AddButtonEvent(button, down);
        frame.SetButtonHeld(button, down);
    }

    private void MoveTo(InputFrame frame, Vector2 position)
    {
        var motion = position - _pointer;
        frame.AddMotion(motion);
        _pointer = position;
    }

}
