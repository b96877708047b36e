namespace Engine;

/// <summary>
/// One line of immediate-mode text on the screen; the rectangle is in pixels from the bottom-left.
/// With <paramref name="Backdrop"/> the text sits on a dim band, so it reads over bright scenery too.
/// </summary>
public readonly record struct ScreenLabel(ViewportRect Rect, string Text, Color Color, float FontSize, bool Backdrop = false);

/// <summary>
/// Immediate-mode screen text: components call <see cref="Draw"/> during a frame for every frame
/// they want the label shown, and the host draws what the last completed frame asked for.
/// Labels from older frames are dropped, so a component that stops drawing makes its label go.
/// A convenience over the one screen-drawing API, <see cref="ScreenCanvas"/>, for text placed in
/// the interface toolkit's pixel rectangles: <see cref="DrawOnto"/> turns them into canvas text.
/// </summary>
public sealed class ScreenLabels
{
    private readonly World _world;
    private readonly List<ScreenLabel> _labels = [];
    private int _frame = -1;

    internal ScreenLabels(World world) => _world = world;

    /// <summary>Labels of the frame that just ran (or of the current one when drawn outside a step).</summary>
    public IReadOnlyList<ScreenLabel> Current => _frame >= _world.Time.FrameCount - 1 ? _labels : NoLabels;

    // A field: an empty collection expression for the interface made a new list on every call.
    private static readonly ScreenLabel[] NoLabels = [];

    public void Draw(ViewportRect rect, string text, Color? color = null, float fontSize = 18f, bool backdrop = false)
    {
        int frame = _world.Time.FrameCount;
        if (frame != _frame)
        {
            _labels.Clear();
            _frame = frame;
        }
        _labels.Add(new ScreenLabel(rect, text, color ?? Color.White, fontSize, backdrop));
    }

    private static readonly Color LabelBackdrop = new(0.04f, 0.05f, 0.07f, 0.45f);

    /// <summary>
    /// The last frame's labels as canvas text. Their rectangles are screen pixels from the
    /// bottom-left and their font sizes reference units; a label too long for its rectangle shrinks.
    /// </summary>
    internal static void DrawOnto(World world, ScreenCanvas canvas)
    {
        IReadOnlyList<ScreenLabel> labels = RenderScene.Of(world).Labels.Current;
        float s = canvas.Scale;
        for (int i = 0; i < labels.Count; i++) // indexed: an interface foreach would allocate every frame
        {
            ScreenLabel l = labels[i];
            float x = l.Rect.x / s, y = canvas.Height - (l.Rect.y + l.Rect.height) / s;
            float size = canvas.FitSize(l.Text, l.Rect.width / s, l.FontSize, out float width);
            if (l.Backdrop && l.Text.Length > 0)
            {
                float pad = size * 0.35f;
                canvas.Rect(x - pad, y - pad * 0.3f, width + 2 * pad, TextMeasure.Current.LineHeight(size) + pad * 0.3f, LabelBackdrop);
            }
            canvas.Text(l.Text, x, y, size, l.Color);
        }
    }

    /// <summary>Draws into <see cref="World.Current"/>; does nothing when no world runs.</summary>
    public static void DrawCurrent(ViewportRect rect, string text, Color? color = null, float fontSize = 18f, bool backdrop = false)
    {
        if (World.Current is { } w)
        {
            RenderScene.Of(w).Labels.Draw(rect, text, color, fontSize, backdrop);
        }
    }
}
