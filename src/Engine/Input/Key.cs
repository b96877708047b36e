namespace Engine;

/// <summary>Keyboard keys by their position on a US layout (what is printed on the key, not the
/// character it types; typed characters arrive as <see cref="Input.TypedText"/>).</summary>
public enum Key
{
    None = 0,

    A, B, C, D, E, F, G, H, I, J, K, L, M,
    N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,

    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    Space, Escape, Enter, Backspace, Tab,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftControl, RightControl, LeftShift, RightShift, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown, CapsLock,

    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe,
    Comma, Period, Slash, Grave,

    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadEnter, KeypadPeriod,
}

/// <summary>Key names as scripts and recordings write them: exactly one name of <see cref="Key"/>, never a number or a list.</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> ByName =
        Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    public static bool TryParse(string name, out Key key) => ByName.TryGetValue(name, out key);
}
