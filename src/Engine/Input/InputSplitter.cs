namespace Engine;

/// <summary>
/// Shares one input source between the game and a tool drawn over it (the examiner). The host
/// pumps the real source once per frame (<see cref="Pump"/>); the tool's world always sees
/// everything, the game's sees it too unless the tool owns the pointer or the keyboard. While the
/// tool owns the pointer the game gets no buttons (those held read as released), no wheel and no
/// motion, and its pointer stays where it was; while the tool owns the keyboard the game gets no
/// keys and no typed text. With no tool, the game's view is the source unchanged. A key the host
/// answered itself this frame (<see cref="WithholdFromGame"/>) is kept from the game too.
/// </summary>
public sealed class InputSplitter
{
    private readonly IInputSource _source;
    private readonly InputFrame _raw = new();
    private Vector2 _gamePointer;
    private Key _withheld;

    public InputSplitter(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
        Game = new View(this, forGame: true);
        Tool = new View(this, forGame: false);
    }

    /// <summary>The game world's source.</summary>
    public IInputSource Game { get; }

    /// <summary>The tool world's source.</summary>
    public IInputSource Tool { get; }

    public bool ToolOwnsPointer { get; set; }

    public bool ToolOwnsKeyboard { get; set; }

    /// <summary>The pointer as last pumped, pixels from the bottom-left.</summary>
    public Vector2 PointerPosition => new(_raw.PointerPosition.X, _raw.ScreenHeight - _raw.PointerPosition.Y);

    public bool PointerHeld => _raw.IsButtonHeld(0);

    /// <summary>Reads what happened since the last pump; call once at the start of every frame.</summary>
    public void Pump()
    {
        _raw.BeginFrame();
        _source.Poll(_raw);
        _withheld = Key.None;
    }

    /// <summary>
    /// Keeps this pump's press of the key from the game: its events and its held state, this
    /// frame only (a key held on reads as held but never as gone down, so nothing acts on it).
    /// </summary>
    public void WithholdFromGame(Key key) => _withheld = key;

    /// <summary>Whether the key went down in the last pump, whoever owns the keyboard.</summary>
    public bool KeyWentDown(Key key)
    {
        List<InputFrame.KeyEvent> events = _raw.KeyEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Key == key && events[i].Down) return true;
        }
        return false;
    }

    private void CopyTo(InputFrame frame, bool forGame)
    {
        frame.ScreenWidth = _raw.ScreenWidth;
        frame.ScreenHeight = _raw.ScreenHeight;
        bool pointer = !forGame || !ToolOwnsPointer;
        bool keys = !forGame || !ToolOwnsKeyboard;
        if (keys)
        {
            List<InputFrame.KeyEvent> keyEvents = _raw.KeyEvents;
            for (int i = 0; i < keyEvents.Count; i++)
            {
                if (forGame && keyEvents[i].Key == _withheld) continue;
                frame.AddKeyEvent(keyEvents[i].Key, keyEvents[i].Down);
            }
            List<char> typed = _raw.Typed;
            for (int i = 0; i < typed.Count; i++) frame.AddChar(typed[i]);
        }
        for (int k = 1; k < InputFrame.KeyCount; k++)
        {
            frame.SetKeyHeld((Key)k, keys && _raw.IsKeyHeld((Key)k) && !(forGame && (Key)k == _withheld));
        }
        if (pointer)
        {
            List<InputFrame.ButtonEvent> buttonEvents = _raw.ButtonEvents;
            for (int i = 0; i < buttonEvents.Count; i++) frame.AddButtonEvent(buttonEvents[i].Button, buttonEvents[i].Down);
            frame.AddMotion(_raw.PointerMotion);
            frame.AddScroll(_raw.Scroll);
            if (forGame) _gamePointer = _raw.PointerPosition;
        }
        for (int b = 0; b < InputFrame.ButtonCount; b++) frame.SetButtonHeld(b, pointer && _raw.IsButtonHeld(b));
        frame.PointerPosition = forGame ? _gamePointer : _raw.PointerPosition;
    }

    private sealed class View(InputSplitter owner, bool forGame) : IInputSource
    {
        public void Poll(InputFrame frame) => owner.CopyTo(frame, forGame);

        // Only the game captures the pointer; the tool works with it free.
        public void SetPointerCaptured(bool captured)
        {
            if (forGame) owner._source.SetPointerCaptured(captured);
        }
    }
}
