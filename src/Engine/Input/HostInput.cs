namespace Engine;

/// <summary>
/// The window's input for one frame, offered to the host's layers top-down before the world
/// steps (<see cref="GameHost"/>). <see cref="Pump"/> polls the source once a frame; each layer
/// reads the frame here and takes what it answers:
/// <list type="bullet">
/// <item><see cref="TakePointer"/>: the game gets no buttons (held ones read as released), no
/// wheel and no motion, and its pointer stays where it was (the inspector under the pointer);</item>
/// <item><see cref="TakePress"/>: this frame's button presses, until those buttons are released
/// (a widget the press landed on);</item>
/// <item><see cref="TakeWheel"/>: the wheel;</item>
/// <item><see cref="TakeKeyboard"/>: every key and typed character (a text field being typed into);</item>
/// <item><see cref="TakeKey"/>: one key's press, until that key is released (a host key).</item>
/// </list>
/// A layer sees what the layers above it left (<see cref="PointerTaken"/>, <see cref="KeyWentDown"/>
/// answers false for a taken key); the game's world sees the rest through <see cref="Game"/>, the
/// tools' worlds see everything through <see cref="Tool"/>. Positions are window pixels with the
/// origin at the bottom-left, as <see cref="Input.PointerPosition"/>.
/// </summary>
public sealed class HostInput
{
    private readonly IInputSource _source;
    private readonly InputFrame _raw = new();
    private readonly bool[] _keysTaken = new bool[InputFrame.KeyCount];
    private readonly bool[] _buttonsTaken = new bool[InputFrame.ButtonCount];
    private Vector2 _gamePointer;

    public HostInput(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
        Game = new View(this, forGame: true);
        Tool = new View(this, forGame: false);
    }

    /// <summary>The game world's source: what no layer took.</summary>
    public IInputSource Game { get; }

    /// <summary>A tool world's source (the inspector's): everything, pointer never captured.</summary>
    public IInputSource Tool { get; }

    public bool PointerTaken { get; private set; }
    public bool KeyboardTaken { get; private set; }
    public bool WheelTaken { get; private set; }

    public int ScreenWidth => _raw.ScreenWidth;
    public int ScreenHeight => _raw.ScreenHeight;

    /// <summary>Whether the window had the keyboard focus at the last pump.</summary>
    public bool Focused => _raw.Focused;

    /// <summary>The pointer as last pumped: window pixels from the bottom-left.</summary>
    public Vector2 PointerPosition => _raw.PointerPosition;

    public bool PointerHeld => _raw.IsButtonHeld(0);

    /// <summary>Whether the primary button went down this frame and no layer above took the pointer or the press.</summary>
    public bool PointerWentDown => !PointerTaken && !_buttonsTaken[0] && ButtonWentDown(0);

    /// <summary>Reads what happened since the last pump and clears this frame's claims; once at the start of every frame.</summary>
    public void Pump()
    {
        _raw.BeginFrame();
        _source.Poll(_raw);
        PointerTaken = KeyboardTaken = WheelTaken = false;
        // A taken press stays taken until it is released, so the game never sees half of it.
        for (int k = 1; k < _keysTaken.Length; k++) _keysTaken[k] &= _raw.IsKeyHeld((Key)k) || WentDown((Key)k);
        for (int b = 0; b < _buttonsTaken.Length; b++) _buttonsTaken[b] &= _raw.IsButtonHeld(b) || ButtonWentDown(b);
    }

    /// <summary>Whether the key went down in the last pump and no layer above took it or the keyboard.</summary>
    public bool KeyWentDown(Key key) => !KeyboardTaken && !_keysTaken[(int)key] && WentDown(key);

    public void TakePointer() => PointerTaken = true;

    public void TakeKeyboard() => KeyboardTaken = true;

    public void TakeWheel() => WheelTaken = true;

    /// <summary>Takes the press of every button that went down this frame.</summary>
    public void TakePress()
    {
        for (int b = 0; b < _buttonsTaken.Length; b++) _buttonsTaken[b] |= ButtonWentDown(b);
    }

    /// <summary>Takes this frame's press of the key (its events and its held state, until released).</summary>
    public void TakeKey(Key key)
    {
        if (key != Key.None) _keysTaken[(int)key] = true;
    }

    private bool WentDown(Key key)
    {
        List<InputFrame.KeyEvent> events = _raw.KeyEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Key == key && events[i].Down) return true;
        }
        return false;
    }

    private bool ButtonWentDown(int button)
    {
        List<InputFrame.ButtonEvent> events = _raw.ButtonEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Button == button && events[i].Down) return true;
        }
        return false;
    }

    private void PollGame(InputFrame frame)
    {
        var pass = new InputFrame.Pass(
            Keys: KeyboardTaken ? null : _keysTaken,
            Buttons: PointerTaken ? null : _buttonsTaken,
            Wheel: !PointerTaken && !WheelTaken);
        if (!PointerTaken) _gamePointer = _raw.PointerPosition;
        frame.CopyFrom(_raw, pass);
        frame.PointerPosition = _gamePointer;
    }

    private sealed class View(HostInput owner, bool forGame) : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            if (forGame) owner.PollGame(frame);
            else frame.CopyFrom(owner._raw, InputFrame.Pass.All);
        }

        // Only the game captures the pointer; the tool works with it free.
        public void SetPointerCaptured(bool captured)
        {
            if (forGame) owner._source.SetPointerCaptured(captured);
        }
    }
}
