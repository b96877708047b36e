using Engine;

/// <summary>
/// The physical keyboard while the on-screen keyboard is up: letters, digits and space press the
/// key with the same label, Backspace the "back" key and Enter the "&lt;br&gt;" key, so typed text
/// goes the same way as taps. A key that a full line refuses shakes the board and puts a note
/// in its caption for a moment.
/// </summary>
public class KeyboardTyping : Behaviour
{
    public GUIPanel? panel;
    public SceneObject? keys;
    public RectTransform? board;
    public Label? caption;

    public const string FullNote = "This line is full: BACK deletes, OK finishes it.";
    private const float NoteTime = 2.5f;
    private const float ShakeTime = 0.3f;
    private const float ShakeWidth = 9f;
    private static readonly Color NoteColor = new(1f, 0.75f, 0.4f);

    private const string DeleteKey = "back";
    private const string LineBreakKey = "<br>";

    private readonly Dictionary<char, VirtualKeyboardButton> _byChar = [];
    private VirtualKeyboardButton? _delete;
    private VirtualKeyboardButton? _lineBreak;
    private int _refusalsSeen;
    private float _noteUntil = float.NegativeInfinity;
    private string _captionText = "";
    private Color _captionColor;
    private Vector2 _boardPosition;
    private Tween _shake;

    /// <summary>Whether the keyboard panel is the current panel.</summary>
    public bool IsTyping => panel != null && GUISystem.instance is { } gui && gui.currentPanel == panel.nameID;

    protected override void OnFirstRun()
    {
        if (caption != null) (_captionText, _captionColor) = (caption.Text, caption.Color);
        if (board != null) _boardPosition = board.AnchoredPosition;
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
        ShowRefusals();
        if (!IsTyping) return;
        Input input = Input;
        foreach (char c in input.TypedText)
        {
            if (_byChar.TryGetValue(char.ToUpperInvariant(c), out VirtualKeyboardButton? key)) key.OnKeyboardClick();
        }
        if (input.KeyDown(Key.Backspace)) _delete?.OnKeyboardClick();
        if (input.KeyDown(Key.Enter) || input.KeyDown(Key.KeypadEnter)) _lineBreak?.OnKeyboardClick();
    }

    private void ShowRefusals()
    {
        int refused = VirtualKayboardController.instance?.RefusedKeys ?? 0;
        float now = Time.UnscaledTimeSinceStart;
        if (refused != _refusalsSeen)
        {
            _refusalsSeen = refused;
            _noteUntil = now + NoteTime;
            if (caption != null) (caption.Text, caption.Color) = (FullNote, NoteColor);
            Shake();
        }
        else if (caption != null && now > _noteUntil && caption.Text != _captionText)
        {
            (caption.Text, caption.Color) = (_captionText, _captionColor);
        }
    }

    private void Shake()
    {
        if (board == null || _shake.IsActive) return;
        RectTransform b = board;
        Vector2 rest = _boardPosition;
        _shake = World.Tweens.Float(0f, 1f, ShakeTime, t => b.AnchoredPosition = rest + new Vector2(MathF.Sin(t * MathF.PI * 6f) * ShakeWidth * (1f - t), 0f))
            .SetUnscaled().SetLink(this).OnComplete(() => b.AnchoredPosition = rest);
    }
}
