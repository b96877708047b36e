namespace Engine;

/// <summary>
/// Text in a widget rectangle. With <see cref="RichText"/> the markup of <see cref="Engine.RichText"/>
/// (line breaks, bold, colour, size) styles the text; without it every character shows as typed.
/// <see cref="Wrap"/> breaks lines at spaces to fit the rectangle's width; text that still does not
/// fit (too many lines, or an unwrapped line too long) shrinks with <see cref="ShrinkToFit"/>, down to
/// <see cref="MinShrink"/> of its size; <see cref="Alignment"/> places the block. The layout is redone only when the text, a style value, the rectangle's size
/// or the measurer changes; <see cref="Runs"/> holds its result. On a screen canvas the player's text
/// size (<see cref="TextScaleSource"/>) multiplies every authored size before shrinking, so larger
/// text still stays inside its rectangle.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 24f;
    private bool _bold;
    private bool _richText = true;
    private bool _wrap = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _shrinkToFit = true;
    private float _shrink = 1f;

    [NonSerialized] private List<TextRun>? _runs;
    [NonSerialized] private Vector2 _laidOutSize;
    [NonSerialized] private Color _laidOutColor;
    [NonSerialized] private int _laidOutMeasurer = -1;
    [NonSerialized] private float _laidOutTextScale = 1f;

    private static Func<float> _textScaleSource = () => 1f;

    /// <summary>Where the player's text size for screen labels comes from (the game's stored setting); 1 until it is given.</summary>
    public static Func<float> TextScaleSource
    {
        get => _textScaleSource;
        set => _textScaleSource = value ?? (() => 1f);
    }

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text { get => _text; set => Change(ref _text, value ?? ""); }
    public float FontSize { get => _fontSize; set => Change(ref _fontSize, Math.Max(0.01f, value)); }
    public bool Bold { get => _bold; set => Change(ref _bold, value); }
    public bool RichText { get => _richText; set => Change(ref _richText, value); }
    public bool Wrap { get => _wrap; set => Change(ref _wrap, value); }
    public TextAnchor Alignment { get => _alignment; set => Change(ref _alignment, value); }

    /// <summary>Whether text too large for the rectangle is drawn smaller until it fits.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => Change(ref _shrinkToFit, value); }

    /// <summary>The smallest fraction of the authored sizes that shrinking goes to.</summary>
    public const float MinShrink = 0.5f;

    /// <summary>The fraction of the authored sizes, times the text size, that the last layout used (1 unless shrunk).</summary>
    public float Shrink
    {
        get
        {
            _ = Runs;
            return _shrink;
        }
    }

    /// <summary>Line distance as a multiple of the font's own.</summary>
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }

    /// <summary>The text without markup, as a reader sees it (line breaks as "\n").</summary>
    public string PlainText
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            foreach (StyledSpan s in Engine.RichText.Parse(_text, BaseStyle, _richText))
            {
                sb.Append(s.LineBreak ? "\n" : s.Text);
            }
            return sb.ToString();
        }
    }

    /// <summary>The laid-out runs; colours are the label's own, before tint and group alpha.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            Vector2 size = RectTransform.Size;
            float textScale = _textScaleSource();
            if (_runs is null || size != _laidOutSize || _laidOutColor != Color || _laidOutMeasurer != TextMeasure.Version || _laidOutTextScale != textScale)
            {
                _laidOutSize = size;
                _laidOutColor = Color;
                _laidOutMeasurer = TextMeasure.Version;
                _laidOutTextScale = textScale;
                List<StyledSpan> spans = Engine.RichText.Parse(_text, BaseStyle, _richText);
                ITextMeasurer m = TextMeasure.Current;
                float own = textScale != 1f && RectTransform.Canvas is { RenderMode: CanvasRenderMode.ScreenSpace } ? textScale : 1f;
                _runs = LayoutAt(spans, own, size, m);
                _shrink = 1f;
                if (_shrinkToFit && size.X > 0 && size.Y > 0)
                {
                    while (_shrink > MinShrink && Overflows(_runs, size, m))
                    {
                        _shrink = Math.Max(_shrink * 0.9f, MinShrink);
                        _runs = LayoutAt(spans, own * _shrink, size, m);
                    }
                }
            }
            return _runs;
        }
    }

    private List<TextRun> LayoutAt(List<StyledSpan> spans, float factor, Vector2 size, ITextMeasurer m)
    {
        if (factor == 1f)
        {
            return TextLayout.Layout(spans, BaseStyle, size.X, size.Y, _wrap, _alignment, _lineSpacing, m);
        }
        var scaled = new List<StyledSpan>(spans.Count);
        foreach (StyledSpan sp in spans)
        {
            scaled.Add(sp with { Style = sp.Style with { Size = sp.Style.Size * factor } });
        }
        TextStyle baseStyle = BaseStyle with { Size = _fontSize * factor };
        return TextLayout.Layout(scaled, baseStyle, size.X, size.Y, _wrap, _alignment, _lineSpacing, m);
    }

    /// <summary>Whether a run leaves the rectangle (half a unit of slack for rounding).</summary>
    private bool Overflows(List<TextRun> runs, Vector2 size, ITextMeasurer m)
    {
        const float Slack = 0.5f;
        foreach (TextRun r in runs)
        {
            if (r.Text.Length == 0)
            {
                continue;
            }
            float bottom = r.Position.Y + m.LineHeight(r.Size) * _lineSpacing;
            if (r.Position.X < -Slack || r.Position.X + r.Width > size.X + Slack || r.Position.Y < -Slack || bottom > size.Y + Slack)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The height the laid-out text takes.</summary>
    public float PreferredHeight
    {
        get
        {
            float bottom = 0;
            foreach (TextRun r in Runs)
            {
                bottom = Math.Max(bottom, r.Position.Y + TextMeasure.Current.LineHeight(r.Size) * _lineSpacing);
            }
            float top = Runs.Count > 0 ? Runs.Min(r => r.Position.Y) : 0;
            return bottom - top;
        }
    }

    private TextStyle BaseStyle => new(_fontSize, Color, _bold);

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _runs = null;
        }
    }
}
