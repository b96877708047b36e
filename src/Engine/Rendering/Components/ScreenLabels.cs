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
/// </summary>
public sealed class ScreenLabels
{
    private readonly World _world;
    private readonly List<ScreenLabel> _labels = [];
    private int _frame = -1;

    internal ScreenLabels(World world) => _world = world;

    /// <summary>Labels of the frame that just ran (or of the current one when drawn outside a step).</summary>
    public IReadOnlyList<ScreenLabel> Current => _frame >= _world.Time.FrameCount - 1 ? _labels : [];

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

    /// <summary>Draws into <see cref="World.Current"/>; does nothing when no world runs.</summary>
    public static void DrawCurrent(ViewportRect rect, string text, Color? color = null, float fontSize = 18f, bool backdrop = false)
    {
        if (World.Current is { } w)
        {
            RenderScene.Of(w).Labels.Draw(rect, text, color, fontSize, backdrop);
        }
    }
}
