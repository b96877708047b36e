using Raylib_cs;

namespace Engine.Desktop;

/// <summary>A start-up failure of the window, GL or a device: the host prints its message as one line and exits non-zero.</summary>
public sealed class DesktopStartException(string message) : Exception(message);

/// <summary>
/// The game's window: resizable, titled, with an icon, vsync and a 60 fps target. Escape is the
/// game's back button, so Raylib's exit key is turned off; the window closes from its close button.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private bool _open;

    private DesktopWindow() => _open = true;

    public static int Width => Raylib.GetScreenWidth();
    public static int Height => Raylib.GetScreenHeight();
    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// The smallest window the interface reads at: the screen interface is laid out for 1280 x 720
    /// and scaled by the smaller of width / 1280 and height / 720, and below 0.625 (an 800 pixel wide
    /// or 450 pixel high window) its smallest text (descriptions, hints) falls under about 10 pixels
    /// and its glyphs break up. Wide windows stay allowed: 1280 x 480 scales by 0.67.
    /// </summary>
    public const int MinWidth = 800, MinHeight = 450;

    public static DesktopWindow Open(int width, int height, string title)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new DesktopStartException("cannot open the game window: no display (DISPLAY is not set)");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        if (width < MinWidth || height < MinHeight)
        {
            Log.Info($"Window {width}x{height} is below the smallest the interface reads at; opening it at {Math.Max(width, MinWidth)}x{Math.Max(height, MinHeight)}");
        }
        Raylib.InitWindow(Math.Max(width, MinWidth), Math.Max(height, MinHeight), title);
        if (!Raylib.IsWindowReady())
        {
            throw new DesktopStartException("cannot open the game window: the window system or OpenGL did not start");
        }
        var window = new DesktopWindow();
        GlVersion version = Rlgl.GetVersion();
        if (version < GlVersion.OpenGl33)
        {
            window.Dispose();
            throw new DesktopStartException($"cannot draw: OpenGL 3.3 or newer is required (found {version})");
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        SetIcon();
        return window;
    }

    /// <summary>
    /// Puts a window made smaller than the minimum back to it. A window manager keeps to the size
    /// hint given at <see cref="Open"/>; without one (or with one that ignores hints) nothing does.
    /// </summary>
    public static void KeepMinimumSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < MinWidth || h < MinHeight) Raylib.SetWindowSize(Math.Max(w, MinWidth), Math.Max(h, MinHeight));
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG; call after drawing, before the frame
    /// ends. Returns none when the file is complete, otherwise why it is not, naming the file (no partial file is left).
    /// </summary>
    public static unsafe string? SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
        {
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        Raylib.UnloadImage(image);
        if (png == null || size <= 0) return $"'{path}' could not be made: the image could not be encoded as PNG";
        try
        {
            GameFile.Write(path, new ReadOnlySpan<byte>(png, size));
            return null;
        }
        catch (GameFileException e)
        {
            return e.Message;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    private static void SetIcon()
    {
        // A small drawn badge: two nested rounded squares in the title scene's colours.
        Raylib_cs.Image icon = Raylib.GenImageColor(64, 64, new RColor(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref icon, 4, 4, 56, 56, new RColor(40, 90, 160, 255));
        Raylib.ImageDrawRectangle(ref icon, 16, 16, 32, 32, new RColor(250, 190, 60, 255));
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }
}
