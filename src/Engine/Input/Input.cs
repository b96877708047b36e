namespace Engine;

/// <summary>
/// Per-frame input state. <see cref="Update"/> runs once at the start of every frame (the world
/// calls it) and polls the source; everything read during the frame then stays fixed.
/// Pointer coordinates are pixels with the origin at the bottom-left of the screen, y up.
/// </summary>
public sealed partial class Input
{
    private readonly IInputSource _source;
    private readonly InputFrame _frame = new();
    private readonly TransitionTracker _keys = new(InputFrame.KeyCount);
    private readonly TransitionTracker _buttons = new(InputFrame.ButtonCount);
    private readonly char[] _typedBuffer = new char[64];
    private readonly List<Key> _keyPresses = new(16);
    private bool _pointerCaptured;

    public Input(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
    }

    public IInputSource Source => _source;

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Pixels from the bottom-left corner; (ScreenWidth, ScreenHeight) is the top-right.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Relative pointer motion this frame, y up; keeps working while the pointer is captured.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement this frame; +y is away from the player.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order ("" when none).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>A captured pointer is hidden and locked to the window; only <see cref="PointerDelta"/> moves.</summary>
    public bool PointerCaptured
    {
        get => _pointerCaptured;
        set
        {
            if (_pointerCaptured == value) return;
            _pointerCaptured = value;
            _source.SetPointerCaptured(value);
        }
    }

    public bool KeyDown(Key key) => key != Key.None && _keys.WentDown((int)key);
    public bool KeyHeld(Key key) => key != Key.None && _keys.Held((int)key);
    public bool KeyUp(Key key) => key != Key.None && _keys.WentUp((int)key);
    public bool AnyKeyDown => _keys.AnyWentDown();

    /// <summary>
    /// The keys that went down this frame in the order they were pressed; a key tapped twice within
    /// one frame (a slow frame, a fast typist) is listed twice, where <see cref="KeyDown"/> only says yes.
    /// Menus that step once per press read this.
    /// </summary>
    public IReadOnlyList<Key> KeyPresses => _keyPresses;

    /// <summary>How often the key went down this frame.</summary>
    public int KeyPressCount(Key key)
    {
        int n = 0;
        for (int i = 0; i < _keyPresses.Count; i++)
        {
            if (_keyPresses[i] == key) n++;
        }
        return n;
    }

    /// <summary>Button 0 (the touch, or the left mouse button) went down this frame.</summary>
    public bool PointerDown => _buttons.WentDown(0);
    public bool PointerHeld => _buttons.Held(0);
    public bool PointerUp => _buttons.WentUp(0);

    public bool ButtonDown(int button) => InRange(button) && _buttons.WentDown(button);
    public bool ButtonHeld(int button) => InRange(button) && _buttons.Held(button);
    public bool ButtonUp(int button) => InRange(button) && _buttons.WentUp(button);

    public void Update(float unscaledDeltaTime)
    {
        _frame.BeginFrame();
        _source.Poll(_frame);

        _keys.BeginFrame();
        _keyPresses.Clear();
        var keyEvents = _frame.KeyEvents;
        for (int i = 0; i < keyEvents.Count; i++)
        {
            if (_keys.Apply((int)keyEvents[i].Key, keyEvents[i].Down)) _keyPresses.Add(keyEvents[i].Key);
        }
        for (int k = 1; k < InputFrame.KeyCount; k++)
        {
            if (_keys.Reconcile(k, _frame.IsKeyHeld((Key)k))) _keyPresses.Add((Key)k);
        }

        _buttons.BeginFrame();
        var buttonEvents = _frame.ButtonEvents;
        for (int i = 0; i < buttonEvents.Count; i++) _buttons.Apply(buttonEvents[i].Button, buttonEvents[i].Down);
        for (int b = 0; b < InputFrame.ButtonCount; b++) _buttons.Reconcile(b, _frame.IsButtonHeld(b));

        ScreenWidth = _frame.ScreenWidth;
        ScreenHeight = _frame.ScreenHeight;
        PointerPosition = _frame.PointerPosition;
        PointerDelta = _frame.PointerMotion;
        ScrollDelta = _frame.Scroll;
        TypedText = BuildTypedText();

        UpdateAxes(Math.Max(0f, unscaledDeltaTime));
    }

    private string BuildTypedText()
    {
        var typed = _frame.Typed;
        if (typed.Count == 0) return "";
        if (typed.Count > _typedBuffer.Length) return string.Concat(typed);
        for (int i = 0; i < typed.Count; i++) _typedBuffer[i] = typed[i];
        return new string(_typedBuffer, 0, typed.Count);
    }

    private static bool InRange(int button) => (uint)button < InputFrame.ButtonCount;
}
