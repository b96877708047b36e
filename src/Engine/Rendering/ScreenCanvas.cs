namespace Engine;

/// <summary>
/// The immediate-mode screen drawing, beside the interface toolkit's canvases (whose scaling it
/// shares), for scenes, overlays and the host's widgets: components that implement
/// <see cref="IScreenOverlay"/> record rectangles and labels each frame and the renderer draws
/// them over the 3D view, in recording order. Recording is plain C# (headless tests can run it).
/// Coordinates are units of the game's reference layout (<see cref="Canvas.DefaultReference"/>),
/// scaled to the window as the interface canvases are (<see cref="Scale"/> pixels per unit), with
/// the origin at the top-left and y down; <see cref="Width"/> and <see cref="Height"/> are the
/// window in units. Use <see cref="FromPointer"/> to compare with <see cref="Input.PointerPosition"/>
/// (pixels, bottom-left origin).
/// </summary>
public sealed class ScreenCanvas
{
    private readonly List<Command> _commands = new(256);

    /// <summary>Text measurement; the host installs the real font's, headless runs use an estimate.</summary>
    public Func<string, float, Vector2> Measurer { get; set; } = (text, size) => new Vector2(text.Length * size * 0.55f, size);

    /// <summary>The window in pixels.</summary>
    public int PixelWidth { get; set; } = 1280;
    public int PixelHeight { get; set; } = 720;

    /// <summary>Pixels per unit.</summary>
    public float Scale => Canvas.FitScale(new Vector2(PixelWidth, PixelHeight), Canvas.DefaultReference);

    /// <summary>The window in units (at least the reference size along one axis, exactly it along the other).</summary>
    public float Width => PixelWidth / Scale;
    public float Height => PixelHeight / Scale;

    public IReadOnlyList<Command> Commands => _commands;

    /// <summary>When set, every command is also kept here as it is cleared (for <see cref="UiReport"/>).</summary>
    public List<Command>? Kept { get; set; }

    public void Clear()
    {
        Kept?.AddRange(_commands);
        _commands.Clear();
    }

    /// <summary>A pointer position (pixels, origin bottom-left) in canvas units (origin top-left).</summary>
    public Vector2 FromPointer(Vector2 pointer) => ToUnits(pointer, PixelWidth, PixelHeight);

    /// <summary>A world's pointer in the units of a canvas the size of its screen.</summary>
    public static Vector2 PointerUnits(Input input) => ToUnits(input.PointerPosition, input.ScreenWidth, input.ScreenHeight);

    // The one place the pointer's rule (pixels, y up) meets the canvas's (units, y down).
    private static Vector2 ToUnits(Vector2 pointer, int pixelWidth, int pixelHeight)
    {
        float s = Canvas.FitScale(new Vector2(pixelWidth, pixelHeight), Canvas.DefaultReference);
        return new Vector2(pointer.X / s, (pixelHeight - pointer.Y) / s);
    }

    public void Rect(float x, float y, float w, float h, Color color) =>
        _commands.Add(new Command(CommandKind.Rect, x, y, w, h, color, null));

    public void Frame(float x, float y, float w, float h, Color color, float thickness = 2f) =>
        _commands.Add(new Command(CommandKind.Frame, x, y, w, h, color, null, thickness));

    /// <summary>A picture stretched over the rectangle (rows bottom to top, as textures are).</summary>
    public void Image(Texture2D texture, float x, float y, float w, float h, Color tint) =>
        _commands.Add(new Command(CommandKind.Image, x, y, w, h, tint, null, 0f, texture));

    /// <summary>A label whose top-left corner is at (x, y).</summary>
    public void Text(string text, float x, float y, float size, Color color) =>
        _commands.Add(new Command(CommandKind.Text, x, y, 0, size, color, text));

    /// <summary>A one-line label at (x, y) shrunk, if need be, to fit <paramref name="maxWidth"/>; returns the size used.</summary>
    public float TextFit(string text, float x, float y, float maxWidth, float size, Color color)
    {
        float fitted = FitSize(text, maxWidth, size);
        Text(text, x, y, fitted, color);
        return fitted;
    }

    /// <summary>The font size at most <paramref name="size"/> at which the text is no wider than <paramref name="maxWidth"/>.</summary>
    public float FitSize(string text, float maxWidth, float size) => FitSize(text, maxWidth, size, out _);

    /// <summary>As <see cref="FitSize(string, float, float)"/>, with the text's width at the size returned.</summary>
    public float FitSize(string text, float maxWidth, float size, out float width)
    {
        float w = Measure(text, size).X;
        if (w > maxWidth && w > 0 && maxWidth > 0)
        {
            float fitted = size * maxWidth / w;
            width = Measure(text, fitted).X; // letter spacing need not scale with the size
            return fitted;
        }
        width = w;
        return size;
    }

    public Vector2 Measure(string text, float size) => Measurer(text, size);

    public enum CommandKind { Rect, Frame, Text, Image }

    public readonly record struct Command(CommandKind Kind, float X, float Y, float W, float H, Color Color, string? Text,
        float Thickness = 0f, Texture2D? Texture = null);
}

/// <summary>A component that draws on the screen each frame (after the 3D view, before the debug overlays).</summary>
public interface IScreenOverlay
{
    void DrawOverlay(ScreenCanvas canvas);
}

internal static class ScreenOverlays
{
    /// <summary>Runs each overlay's drawing; one that throws is logged and the others still draw.</summary>
    public static void Draw(List<IScreenOverlay> overlays, ScreenCanvas canvas)
    {
        for (int i = 0; i < overlays.Count; i++)
        {
            try
            {
                overlays[i].DrawOverlay(canvas);
            }
            catch (Exception e)
            {
                Log.Error($"{overlays[i]} failed to draw its overlay: {e.Message}");
            }
        }
    }
}
