namespace Engine;

/// <summary>
/// The renderer of a host without a window: it draws nothing, but runs everything the window's
/// renderer runs that is game code (the scenes' screen overlays and labels, the selection drawings
/// while F2 has them on) and records the screen canvas, so headless tests and the soak play the frame the
/// player gets. The size follows the game's input (a script resizes it).
/// </summary>
public sealed class HeadlessRenderer : IFrameRenderer
{
    private readonly List<IScreenOverlay> _overlays = [];
    private readonly Action<Component> _collect;
    private readonly Gizmos _gizmos = new();
    private World? _sized;

    public HeadlessRenderer() => _collect = c =>
    {
        if (c is IScreenOverlay o) _overlays.Add(o);
    };

    public ScreenCanvas Canvas { get; } = new();

    /// <summary>Every command the canvas recorded this frame (kept until the next <see cref="BeginFrame"/>).</summary>
    public List<ScreenCanvas.Command> Drawn { get; } = new(256);

    /// <summary>The selection drawings of the last frame that drew them.</summary>
    public Gizmos Gizmos => _gizmos;

    public (int Width, int Height) PixelSize => _sized is { } w ? (w.Input.ScreenWidth, w.Input.ScreenHeight) : (Canvas.PixelWidth, Canvas.PixelHeight);

    public int DrawCalls => 0;
    public int Triangles => 0;

    public void BeginFrame() => Drawn.Clear();

    public void DrawWorld(World world, SceneObject? highlighted, bool gizmos)
    {
        _sized = world;
        _overlays.Clear();
        SceneWalker.Walk(world, _collect);
        ScreenOverlays.Draw(_overlays, Canvas);
        ScreenLabels.DrawOnto(world, Canvas);
        DrawCanvas();
        if (gizmos)
        {
            _gizmos.Clear();
            world.DrawGizmos(_gizmos);
        }
    }

    public void DrawInterface(World tool) { }

    public void DrawCanvas()
    {
        Drawn.AddRange(Canvas.Commands);
        Canvas.Clear();
    }

    public void EndFrame() { }

    public void Present() { }
}
