namespace Engine;

/// <summary>
/// What the host draws through: the window's renderer, or <see cref="HeadlessRenderer"/> in tests
/// and the soak. A frame is <see cref="BeginFrame"/>, the layers' drawing bottom-up, <see cref="EndFrame"/>
/// and <see cref="Present"/>.
/// </summary>
public interface IFrameRenderer
{
    /// <summary>Immediate-mode screen drawing; sized to the window once a frame, before input is read.</summary>
    ScreenCanvas Canvas { get; }

    /// <summary>The window's drawable size in pixels.</summary>
    (int Width, int Height) PixelSize { get; }

    int DrawCalls { get; }
    int Triangles { get; }

    void BeginFrame();

    /// <summary>The game's view: every camera, the scenes' screen overlays and labels, the interface canvases.</summary>
    void DrawWorld(World world, SceneObject? highlighted, bool gizmos);

    /// <summary>A tool's interface (the inspector's world), drawn over the game's view.</summary>
    void DrawInterface(World tool);

    /// <summary>Draws what <see cref="Canvas"/> recorded since the last call, then clears it.</summary>
    void DrawCanvas();

    /// <summary>Sends the frame's last drawing; the frame is complete (screenshots read it) but not yet shown.</summary>
    void EndFrame();

    /// <summary>Shows the frame and waits for the window's pace.</summary>
    void Present();
}
