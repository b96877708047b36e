using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the loaded scenes each frame: every camera in draw order (opaque, then transparent back
/// to front, then sprites, particles, world text and debug lines), then the scenes' screen
/// overlays, then the interface toolkit's canvases. <see cref="Canvas"/> is free afterwards for
/// the host's own overlay (<see cref="DrawCanvas"/>). Counts draw calls and triangles.
/// </summary>
public sealed partial class SceneRenderer : IFrameRenderer, IDisposable
{
    private static readonly RColor NoCameraBackground = new(24, 26, 34, 255);

    private readonly TextRenderer _text;
    private readonly OverlayDrawer _overlayDrawer;
    private readonly List<IScreenOverlay> _overlays = [];
    private readonly Action<Component> _collect;

    /// <param name="font">The regular font, rasterised (on any thread) by <see cref="TextRenderer.Rasterise"/>.</param>
    public SceneRenderer(FontAtlas font, FontAtlas? boldFont = null)
    {
        _text = new TextRenderer(font, boldFont);
        Canvas.Measurer = _text.Measure;
        _collect = Collect;
        Create3D();
        _overlayDrawer = new OverlayDrawer(_text, _gpu.Texture);
    }

    public ScreenCanvas Canvas { get; } = new();

    /// <summary>Measures as the renderer draws; the interface toolkit lays labels out with it.</summary>
    public ITextMeasurer TextMeasurer => _text;
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Draws the 3D view, the scenes' screen overlays and labels, and the interface canvases.</summary>
    public void Draw(World world)
    {
        DrawCalls = 0;
        Triangles = 0;
        _overlays.Clear();
        SceneWalker.Walk(world, _collect);
        // Cleared even under cameras: one that clears depth only must not show the last frame. A
        // first camera that clears the whole window in colour does it anyway, and a full-window clear
        // costs software GL a pass over every pixel.
        if (!FirstCameraClearsWindow(RenderScene.Of(world))) Raylib.ClearBackground(NoCameraBackground);
        Draw3D(world);
        Canvas.Clear();
        ScreenOverlays.Draw(_overlays, Canvas);
        ScreenLabels.DrawOnto(world, Canvas);
        _overlayDrawer.Draw(Canvas);
        Canvas.Clear();
        DrawUi(world);
    }

    private static bool FirstCameraClearsWindow(RenderScene scene)
    {
        IReadOnlyList<Camera> cameras = scene.CamerasInDrawOrder;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            ViewportRect r = c.Viewport;
            return c.ClearMode == CameraClearMode.SolidColor && r.x <= 0 && r.y <= 0 && r.x + r.width >= 1 && r.y + r.height >= 1;
        }
        return false;
    }

    public void DrawCanvas()
    {
        _overlayDrawer.Draw(Canvas);
        Canvas.Clear();
    }


    public void Dispose()
    {
        DisposeLayer();
        Dispose3D();
        _text.Dispose();
    }

    private void Collect(Component c)
    {
        if (c is IScreenOverlay o) _overlays.Add(o);
    }
}
