namespace Engine;

/// <summary>
/// The raw input of one frame as a source reports it: key and button transitions in the order
/// they happened, the held sets at the moment of the poll, and pointer data in window pixels
/// with the origin at the top-left (y grows downward), as windowing systems report it.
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

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Relative pointer motion since the last poll (y down); works while captured.</summary>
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
