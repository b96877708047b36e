namespace Engine;

/// <summary>
/// A one-line text box. A click gives it the keyboard (one field per world at a time); typed
/// characters then edit a copy of <see cref="Text"/>, the first one replacing it whole (so a
/// number is retyped, not appended to), Backspace and Delete delete, Left, Right, Home and End move
/// the caret (and keep the text for editing in place), Enter or a press anywhere else submits,
/// Escape cancels (<see cref="CancelEdit"/>). Every press of the frame counts, in order (taps faster
/// than the frames, on a slow frame, are not merged); the frame's typed characters go in first. <see cref="OnSubmit"/> receives the edited text; the owner decides whether to
/// keep it (it sets <see cref="Text"/>), so a refused value simply shows the old text again.
/// The caret blinks on unscaled time.
/// </summary>
public sealed class TextField : Selectable
{
    // Weak keys: a disposed world takes its focus record with it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, TextField> FocusedIn = new();

    public UiEvent<string> onSubmit = new();

    [NonSerialized] private string _text = "";
    [NonSerialized] private string _placeholder = "";
    [NonSerialized] private string _edit = "";
    [NonSerialized] private int _caret;
    [NonSerialized] private bool _replaceOnType;
    [NonSerialized] private int _focusFrame = -1;
    [NonSerialized] private Color _restColor, _restHover;

    /// <summary>The label that shows the text; made on creation when none is set.</summary>
    public Label? Display { get; set; }

    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value ?? "";
            ShowText();
        }
    }

    public int MaxLength { get; set; } = 200;

    public Color TextColor { get; set; } = Color.White;

    public Color PlaceholderColor { get; set; } = new(1, 1, 1, 0.4f);

    /// <summary>The background's tint while the field has the keyboard.</summary>
    public Color FocusedColor { get; set; } = new(2.2f, 2.2f, 2.2f, 2.5f);

    public UiEvent<string> OnSubmit => onSubmit;

    /// <summary>The committed text; while editing, the edit shows instead.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            ShowText();
        }
    }

    public bool HasFocus => FocusedIn.TryGetValue(World, out TextField? f) && f == this;

    /// <summary>The text as being edited, or <see cref="Text"/> when not focused.</summary>
    public string EditText => HasFocus ? _edit : _text;

    /// <summary>The focused field of a world, if any (hosts keep keys from the game while one is).</summary>
    public static TextField? Focused(World world) =>
        FocusedIn.TryGetValue(world, out TextField? f) && f.IsAlive && f.IsActiveAndEnabled ? f : null;

    public void Focus()
    {
        if (HasFocus) return;
        if (Focused(World) is { } other) other.Submit();
        FocusedIn.AddOrUpdate(World, this);
        (_restColor, _restHover) = (NormalColor, HoverColor);
        NormalColor = HoverColor = FocusedColor;
        _edit = _text;
        _caret = _edit.Length;
        _replaceOnType = true;
        _focusFrame = Time.FrameCount;
        ShowText();
    }

    /// <summary>Ends editing and reports the edit.</summary>
    public void Submit()
    {
        if (!HasFocus) return;
        string edited = _edit;
        Blur();
        onSubmit.Invoke(edited);
    }

    /// <summary>Ends editing and drops the edit.</summary>
    public void CancelEdit()
    {
        if (HasFocus) Blur();
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (Display == null)
        {
            RectTransform text = Ui.CreateStretched(SceneObject.Name + " Text", Transform, 4f);
            Display = Ui.AddLabel(text, "", 18f, TextColor, TextAnchor.MiddleLeft);
        }
        Display.RichText = false;
        Display.Wrap = false;
        ShowText();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        CancelEdit();
    }

    protected override void OnPointerClicked() => Focus();

    protected internal override void OnFrame()
    {
        base.OnFrame();
        if (!HasFocus) return;
        Input input = Input;
        if (input.KeyDown(Key.Escape))
        {
            CancelEdit();
            return;
        }
        // A press anywhere but on this field submits; the press that focused it does not count.
        if (input.PointerDown && Time.FrameCount != _focusFrame && !Rect.ContainsScreenPoint(input.PointerPosition))
        {
            Submit();
            return;
        }
        bool changed = false;
        string typed = input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            if (char.IsControl(typed[i])) continue;
            TakeReplace(clear: true);
            if (_edit.Length < MaxLength)
            {
                _edit = _edit.Insert(_caret, typed[i].ToString());
                _caret++;
            }
            changed = true;
        }
        IReadOnlyList<Key> presses = input.KeyPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            changed |= Edit(presses[i]);
        }
        if (input.KeyDown(Key.Enter) || input.KeyDown(Key.KeypadEnter))
        {
            Submit();
            return;
        }
        if (changed || CaretBlinked()) ShowText();
    }

    private bool _caretOn;

    /// <summary>One key press of the edit; true when the shown text changes.</summary>
    private bool Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                if (TakeReplace(clear: true)) return true;
                if (_caret == 0) return false;
                _edit = _edit.Remove(--_caret, 1);
                return true;
            case Key.Delete:
                if (TakeReplace(clear: true)) return true;
                if (_caret >= _edit.Length) return false;
                _edit = _edit.Remove(_caret, 1);
                return true;
            case Key.LeftArrow:
                TakeReplace(clear: false);
                return MoveCaret(_caret - 1);
            case Key.RightArrow:
                TakeReplace(clear: false);
                return MoveCaret(_caret + 1);
            case Key.Home:
                TakeReplace(clear: false);
                return MoveCaret(0);
            case Key.End:
                TakeReplace(clear: false);
                return MoveCaret(_edit.Length);
            default:
                return false;
        }
    }

    /// <summary>Ends the first-key-replaces state; with <paramref name="clear"/> the text goes as well. True when it was on.</summary>
    private bool TakeReplace(bool clear)
    {
        if (!_replaceOnType) return false;
        _replaceOnType = false;
        if (clear)
        {
            _edit = "";
            _caret = 0;
        }
        return clear;
    }

    private bool MoveCaret(int to)
    {
        to = Math.Clamp(to, 0, _edit.Length);
        if (to == _caret) return true; // shown anyway: the caret's blink restarts
        _caret = to;
        return true;
    }

    private RectTransform Rect => GetComponent<RectTransform>()!;

    private bool CaretBlinked()
    {
        bool on = (int)(Time.UnscaledTimeSinceStart * 2f) % 2 == 0;
        if (on == _caretOn) return false;
        _caretOn = on;
        return true;
    }

    private void Blur()
    {
        FocusedIn.Remove(World);
        (NormalColor, HoverColor) = (_restColor, _restHover);
        ShowText();
    }

    /// <summary>
    /// The part of <paramref name="text"/> that fits the label's box at its font size: the whole when
    /// it fits, else a run that keeps character <paramref name="keep"/> (the caret; 0: the start) in
    /// view, with "…" where text is cut off. Longer text would be drawn past the box.
    /// </summary>
    private static string Fit(Label label, string text, int keep)
    {
        float room = label.GetComponent<RectTransform>()?.Size.X ?? 0f;
        ITextMeasurer m = TextMeasure.Current;
        float size = label.FontSize;
        if (room <= 0f || m.Width(text, size, label.Bold) <= room) return text;
        float ellipsis = m.Width("…", size, label.Bold);
        keep = Math.Clamp(keep, 0, text.Length);
        int start = keep, end = keep;
        float width = 0f;
        // Grow the run around the kept character, a character on each side at a time.
        while (true)
        {
            bool grew = false;
            if (start > 0)
            {
                float w = m.Width(text.AsSpan(start - 1, 1), size, label.Bold);
                if (width + w + 2 * ellipsis <= room) { width += w; start--; grew = true; }
            }
            if (end < text.Length)
            {
                float w = m.Width(text.AsSpan(end, 1), size, label.Bold);
                if (width + w + 2 * ellipsis <= room) { width += w; end++; grew = true; }
            }
            if (!grew) break;
        }
        return (start > 0 ? "…" : "") + text[start..end] + (end < text.Length ? "…" : "");
    }

    private void ShowText()
    {
        if (Display is not { IsAlive: true } label) return;
        if (HasFocus)
        {
            string shown = _edit.Insert(_caret, _caretOn ? "|" : " ");
            label.Text = Fit(label, shown, _caret + 1);
            label.Color = TextColor;
        }
        else
        {
            bool empty = _text.Length == 0;
            label.Text = Fit(label, empty ? _placeholder : _text, 0);
            label.Color = empty ? PlaceholderColor : TextColor;
        }
    }
}
