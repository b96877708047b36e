namespace Engine;

/// <summary>
/// Turns one frame's press/release events and the polled held set into went-down, held and
/// went-up flags for a fixed set of switches (keys or pointer buttons).
/// Events are replayed in order against last frame's state, so a press and release inside one
/// frame shows as both went-down and went-up; a repeated press of a held switch (key repeat) or a
/// release of a free one changes nothing. The polled held set has the last word, which repairs
/// transitions a source failed to report (for example while the window had no focus).
/// </summary>
internal sealed class TransitionTracker
{
    private readonly bool[] _held;
    private readonly bool[] _wentDown;
    private readonly bool[] _wentUp;

    public TransitionTracker(int count)
    {
        _held = new bool[count];
        _wentDown = new bool[count];
        _wentUp = new bool[count];
    }

    public bool Held(int i) => _held[i];
    public bool WentDown(int i) => _wentDown[i];
    public bool WentUp(int i) => _wentUp[i];

    public void BeginFrame()
    {
        Array.Clear(_wentDown);
        Array.Clear(_wentUp);
    }

    /// <summary>Applies one event; true when it was a press of a free switch.</summary>
    public bool Apply(int i, bool down)
    {
        if (down == _held[i]) return false;
        _held[i] = down;
        if (down) _wentDown[i] = true;
        else _wentUp[i] = true;
        return down;
    }

    /// <summary>Call after every event of the frame was applied; true when it repaired a missed press.</summary>
    public bool Reconcile(int i, bool heldNow) => Apply(i, heldNow);

    public bool AnyWentDown()
    {
        foreach (bool d in _wentDown)
            if (d) return true;
        return false;
    }
}
