namespace Engine;

/// <summary>
/// The host's sign that scene content is still loading (<see cref="BackgroundLoads"/>): a box in
/// the middle of the window naming what loads, with a turning ring of dots and a bar when the work
/// reports how far it got. Shown only once a load has taken more than <see cref="ShowAfterFrames"/>
/// frames, so quick loads do not flash it.
/// </summary>
public sealed class LoadingIndicator
{
    public const int ShowAfterFrames = 3;
    private const int Dots = 8;
    private const float MinWidth = 360, Height = 96, TextSize = 22;

    private static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.86f);
    private static readonly Color Accent = new(0.98f, 0.75f, 0.24f, 1f);

    private BackgroundLoad? _shown;
    private string _text = "";
    private float _width;

    /// <summary>Whether the indicator was drawn in the last call to <see cref="Draw"/>.</summary>
    public bool Showing { get; private set; }

    public void Draw(World world, ScreenCanvas canvas)
    {
        BackgroundLoad? load = world.Loading.Oldest;
        Showing = load != null && world.Time.FrameCount - load.StartFrame > ShowAfterFrames;
        if (!Showing) return;
        if (!ReferenceEquals(load, _shown))
        {
            _shown = load;
            // Three dots, not the ellipsis: the font atlas holds the printable ASCII range.
            _text = "Loading " + load!.What + "...";
            _width = MathF.Max(MinWidth, canvas.Measure(_text, TextSize).X + 100);
        }
        float width = MathF.Min(_width, canvas.Width - 20);
        float x = (canvas.Width - width) / 2, y = (canvas.Height - Height) / 2;
        canvas.Rect(x, y, width, Height, Panel);
        canvas.Frame(x, y, width, Height, Accent, 2);
        canvas.Text(_text, x + 76, y + 22, TextSize, Color.White);
        // The ring turns with unscaled time, so a paused or slowed scene still shows life.
        float turn = world.Time.UnscaledTimeSinceStart * 1.5f;
        float cx = x + 40, cy = y + Height / 2;
        for (int i = 0; i < Dots; i++)
        {
            float a = (i / (float)Dots + turn) * MathF.Tau;
            float size = 4 + 4 * (i / (float)(Dots - 1));
            canvas.Rect(cx + MathF.Cos(a) * 18 - size / 2, cy + MathF.Sin(a) * 18 - size / 2, size, size, new Color(1, 1, 1, 0.3f + 0.7f * i / (Dots - 1)));
        }
        float fraction = load!.Fraction;
        if (!float.IsNaN(fraction))
        {
            canvas.Rect(x + 76, y + 62, width - 96, 10, new Color(1, 1, 1, 0.15f));
            canvas.Rect(x + 76, y + 62, (width - 96) * fraction, 10, Accent);
        }
    }
}
