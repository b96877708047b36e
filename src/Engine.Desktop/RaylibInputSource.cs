using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Keyboard and mouse from the Raylib window. Presses and releases come as the window received
/// them (<see cref="WindowEvents"/>), in order, so a tap that begins and ends between two frames
/// still counts, once per tap; the held sets are read at the poll. Where the window events cannot
/// be hooked, every mapped key is polled for its transitions instead, with Raylib's key queue
/// catching a quick tap (one per key and frame) and quick clicks lost. While the pointer is
/// captured, Raylib hides and locks the cursor and reports unbounded relative motion.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeyMap();
    private readonly Key[] _fromNative = new Key[512];
    private readonly bool[] _queued = new bool[512];
    private readonly List<WindowEvent> _events = new(64);
    private bool _hooked, _hookTried;

    /// <summary>May be made before the window opens: the window's events are hooked on the first poll.</summary>
    public RaylibInputSource()
    {
        foreach ((Key key, KeyboardKey native) in Keys) _fromNative[(int)native] = key;
    }

    /// <summary>The window's events that the last poll reported, oldest first (empty without the hook).</summary>
    public IReadOnlyList<WindowEvent> LastEvents => _events;

    public void Poll(InputFrame frame)
    {
        if (!_hookTried)
        {
            _hookTried = true;
            _hooked = WindowEvents.Install(out string? failure);
            if (!_hooked) Log.Warning($"Input: presses shorter than a frame may be missed ({failure})");
        }
        // Once a frame, before the size is read: a window made too small goes back to the minimum.
        DesktopWindow.KeepMinimumSize();
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = Raylib.GetScreenHeight();
        frame.Focused = Raylib.IsWindowFocused();
        if (_hooked) Report(frame);
        else PollTransitions(frame);
        foreach ((Key key, KeyboardKey native) in Keys) frame.SetKeyHeld(key, WindowEvents.IsKeyDown(native));
        for (int b = 0; b < Buttons.Length; b++) frame.SetButtonHeld(b, Raylib.IsMouseButtonDown(Buttons[b]));
        // The window's edge: Raylib reports the pointer from the top-left, y down; the engine's is from the bottom-left, y up.
        Vector2 pointer = Raylib.GetMousePosition(), motion = Raylib.GetMouseDelta();
        frame.PointerPosition = new Vector2(pointer.X, frame.ScreenHeight - pointer.Y);
        frame.AddMotion(new Vector2(motion.X, -motion.Y));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= char.MaxValue) frame.AddChar((char)c);
        }
    }

    private void Report(InputFrame frame)
    {
        WindowEvents.Drain(_events);
        for (int i = 0; i < _events.Count; i++)
        {
            WindowEvent e = _events[i];
            switch (e.Kind)
            {
                case WindowEventKind.Key when (uint)e.Code < (uint)_fromNative.Length:
                    frame.AddKeyEvent(_fromNative[e.Code], e.Down);
                    break;
                case WindowEventKind.Button:
                    frame.AddButtonEvent(e.Code, e.Down);
                    break;
                case WindowEventKind.Wheel:
                    frame.AddScroll(e.Scroll);
                    break;
            }
        }
    }

    private void PollTransitions(InputFrame frame)
    {
        Array.Clear(_queued);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k < (uint)_queued.Length) _queued[k] = true;
        }
        foreach ((Key key, KeyboardKey native) in Keys)
        {
            bool queued = _queued[(int)native];
            if (Raylib.IsKeyPressed(native) || queued) frame.AddKeyEvent(key, true);
            if (Raylib.IsKeyReleased(native) || (queued && !Raylib.IsKeyDown(native))) frame.AddKeyEvent(key, false);
        }
        for (int b = 0; b < Buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[b])) frame.AddButtonEvent(b, true);
            if (Raylib.IsMouseButtonReleased(Buttons[b])) frame.AddButtonEvent(b, false);
        }
        frame.AddScroll(Raylib.GetMouseWheelMoveV());
    }

    public void SetPointerCaptured(bool captured)
    {
        if (captured) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Grave, KeyboardKey.Grave),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
        ]);
        return [.. map];
    }
}
