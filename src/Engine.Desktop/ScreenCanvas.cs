namespace Engine.Desktop;

/// <summary>
/// Immediate-mode screen drawing for scenes and overlays: components that implement
/// <see cref="IScreenOverlay"/> record rectangles and labels each frame and the renderer draws
/// them over the 3D view, in recording order. Recording is plain C# (headless tests can run it).
/// Coordinates are window pixels with the origin at the top-left, y down; use
/// <see cref="FromPointer"/> to compare with <see cref="Input.PointerPosition"/> (bottom-left origin).
/// </summary>
public sealed class ScreenCanvas
{
    private readonly List<Command> _commands = new(256);

    /// <summary>Text measurement; the host installs the real font's, headless runs use an estimate.</summary>
    public Func<string, float, Vector2> Measurer { get; set; } = (text, size) => new Vector2(text.Length * size * 0.55f, size);

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    internal IReadOnlyList<Command> Commands => _commands;

    public void Clear() => _commands.Clear();

    public Vector2 FromPointer(Vector2 pointer) => new(pointer.X, Height - pointer.Y);

    public void Rect(float x, float y, float w, float h, Color color) =>
        _commands.Add(new Command(CommandKind.Rect, x, y, w, h, color, null));

    public void Frame(float x, float y, float w, float h, Color color, float thickness = 2f) =>
        _commands.Add(new Command(CommandKind.Frame, x, y, w, h, color, null, thickness));

    /// <summary>A label whose top-left corner is at (x, y).</summary>
    public void Text(string text, float x, float y, float size, Color color) =>
        _commands.Add(new Command(CommandKind.Text, x, y, 0, size, color, text));

    public Vector2 Measure(string text, float size) => Measurer(text, size);

    internal enum CommandKind { Rect, Frame, Text }

    internal readonly record struct Command(CommandKind Kind, float X, float Y, float W, float H, Color Color, string? Text, float Thickness = 0f);
}

/// <summary>A component that draws on the screen each frame (after the 3D view, before the debug overlays).</summary>
public interface IScreenOverlay
{
    void DrawOverlay(ScreenCanvas canvas);
}
