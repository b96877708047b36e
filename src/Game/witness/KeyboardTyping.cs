using Engine;

/// <summary>
/// The physical keyboard while the on-screen keyboard is up: letters, digits and space press the
/// key with the same label, Backspace the "back" key and Enter the "&lt;br&gt;" key, so typed text
/// goes the same way as taps.
/// </summary>
public class KeyboardTyping : Behaviour
{
    public GUIPanel? panel;
    public SceneObject? keys;

    private const string DeleteKey = "back";
    private const string LineBreakKey = "<br>";

    private readonly Dictionary<char, VirtualKeyboardButton> _byChar = [];
    private VirtualKeyboardButton? _delete;
    private VirtualKeyboardButton? _lineBreak;

    /// <summary>Whether the keyboard panel is the current panel.</summary>
    public bool IsTyping => panel != null && GUISystem.instance is { } gui && gui.currentPanel == panel.nameID;

    protected override void OnFirstRun()
    {
        if (keys == null) return;
        foreach (VirtualKeyboardButton key in keys.GetComponentsInChildren<VirtualKeyboardButton>(includeInactive: true))
        {
            string text = key.GetComponentInChildren<Label>(true)?.Text ?? "";
            if (text.Length == 1) _byChar.TryAdd(text[0], key);
            else if (text == DeleteKey) _delete = key;
            else if (text == LineBreakKey) _lineBreak = key;
        }
    }

    protected override void OnFrame()
    {
        if (!IsTyping) return;
        Input input = Input;
        foreach (char c in input.TypedText)
        {
            if (_byChar.TryGetValue(char.ToUpperInvariant(c), out VirtualKeyboardButton? key)) key.OnKeyboardClick();
        }
        if (input.KeyDown(Key.Backspace)) _delete?.OnKeyboardClick();
        if (input.KeyDown(Key.Enter) || input.KeyDown(Key.KeypadEnter)) _lineBreak?.OnKeyboardClick();
    }
}
