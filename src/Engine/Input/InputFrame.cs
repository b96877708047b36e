namespace Engine;

/// <summary>
/// The raw input of one frame as a source reports it: key and button transitions in the order
/// they happened, the held sets at the moment of the poll, and pointer data in window pixels
/// with the origin at the bottom-left (y grows upward): the engine's one pointer convention,
/// which the game's formulas rely on. A source that reads a window system (origin top-left)
/// converts once, where it reads it.
/// One instance is reused for the whole run, so polling allocates nothing.
/// </summary>
public sealed class InputFrame
{
    public const int ButtonCount = 3;
    internal static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;

    private readonly List<KeyEvent> _keyEvents = new(16);
    private readonly List<ButtonEvent> _buttonEvents = new(8);
    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _buttonsHeld = new bool[ButtonCount];
    private readonly List<char> _typed = new(16);

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Pointer position in window pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Relative pointer motion since the last poll (y up); works while captured.</summary>
    public Vector2 PointerMotion { get; set; }

    /// <summary>Wheel movement since the last poll; +y is away from the player.</summary>
    public Vector2 Scroll { get; set; }

    // Concrete lists so that the per-frame reads allocate no enumerators.
    internal List<KeyEvent> KeyEvents => _keyEvents;
    internal List<ButtonEvent> ButtonEvents => _buttonEvents;
    internal List<char> Typed => _typed;

    /// <summary>Records a press (<paramref name="down"/>) or release; several per frame are kept in order.</summary>
    public void AddKeyEvent(Key key, bool down)
    {
        if (key != Key.None) _keyEvents.Add(new KeyEvent(key, down));
    }

    /// <summary>Whether the key is down at the moment of the poll.</summary>
    public void SetKeyHeld(Key key, bool held) => _keysHeld[(int)key] = held && key != Key.None;

    public bool IsKeyHeld(Key key) => _keysHeld[(int)key];

    public void AddButtonEvent(int button, bool down)
    {
        CheckButton(button);
        _buttonEvents.Add(new ButtonEvent(button, down));
    }

    public void SetButtonHeld(int button, bool held)
    {
        CheckButton(button);
        _buttonsHeld[button] = held;
    }

    public bool IsButtonHeld(int button)
    {
        CheckButton(button);
        return _buttonsHeld[button];
    }

    public void AddChar(char c) => _typed.Add(c);

    public void AddMotion(Vector2 motion) => PointerMotion += motion;

    public void AddScroll(Vector2 scroll) => Scroll += scroll;

    /// <summary>
    /// What <see cref="CopyFrom"/> lets through. <see cref="Keys"/> null: no key events, held keys
    /// or typed text; otherwise the keys marked true are left out. <see cref="Buttons"/> null: no
    /// button events, held buttons or motion; otherwise the buttons marked true are left out.
    /// </summary>
    public readonly record struct Pass(bool[]? Keys, bool[]? Buttons, bool Wheel)
    {
        private static readonly bool[] NoKeys = new bool[KeyCount], NoButtons = new bool[ButtonCount];

        public static Pass All { get; } = new(NoKeys, NoButtons, true);
    }

    /// <summary>
    /// Adds another frame's events to this one and takes its held sets, sizes and pointer, leaving
    /// out what <paramref name="pass"/> keeps back. The one place a frame is copied: a field added
    /// to the frame is added here, and every view, recording and replay carries it.
    /// </summary>
    public void CopyFrom(InputFrame from, in Pass pass)
    {
        ScreenWidth = from.ScreenWidth;
        ScreenHeight = from.ScreenHeight;
        PointerPosition = from.PointerPosition;
        if (pass.Keys is { } keysLeftOut)
        {
            foreach (KeyEvent e in from._keyEvents)
            {
                if (!keysLeftOut[(int)e.Key]) _keyEvents.Add(e);
            }
            _typed.AddRange(from._typed);
        }
        for (int k = 1; k < KeyCount; k++) _keysHeld[k] = pass.Keys is { } left && !left[k] && from._keysHeld[k];
        if (pass.Buttons is { } buttonsLeftOut)
        {
            foreach (ButtonEvent e in from._buttonEvents)
            {
                if (!buttonsLeftOut[e.Button]) _buttonEvents.Add(e);
            }
            PointerMotion += from.PointerMotion;
        }
        for (int b = 0; b < ButtonCount; b++) _buttonsHeld[b] = pass.Buttons is { } left && !left[b] && from._buttonsHeld[b];
        if (pass.Wheel) Scroll += from.Scroll;
    }

    /// <summary>Drops the last frame's events and relative amounts; held sets and position stay.</summary>
    internal void BeginFrame()
    {
        _keyEvents.Clear();
        _buttonEvents.Clear();
        _typed.Clear();
        PointerMotion = Vector2.Zero;
        Scroll = Vector2.Zero;
    }

    private static void CheckButton(int button)
    {
        if ((uint)button >= ButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "pointer buttons are 0, 1 and 2");
    }

    internal readonly record struct KeyEvent(Key Key, bool Down);

    internal readonly record struct ButtonEvent(int Button, bool Down);
}
