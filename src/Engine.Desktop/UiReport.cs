using System.Globalization;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// A test aid: with UI_REPORT naming a file, the last frame of a run (see --frames) writes where
/// everything on the screen went, one tab-separated line each, in window pixels from the top-left:
/// "screen W H"; "widget PATH X0 Y0 X1 Y1" for each drawn image; "text PATH BOX RUN TEXT" for each
/// run of a label (its label's rectangle, then the run's own box); "overlay-rect BOX" and
/// "overlay-text BOX TEXT" for the immediate-mode screen drawing. Window tests check from it that
/// nothing leaves the screen and no text leaves its box.
/// </summary>
internal static class UiReport
{
    public const string Variable = "UI_REPORT";

    public static string? Path { get; } = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } p ? p : null;

    public static void Write(string path, World world, ScreenCanvas canvas, IReadOnlyList<ScreenCanvas.Command> overlay, ITextMeasurer measurer)
    {
        var sb = new StringBuilder();
        int w = canvas.PixelWidth, h = canvas.PixelHeight;
        Line(sb, "screen", w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
        var items = new List<UiDrawItem>();
        UiDrawList.Collect(world, items);
        foreach (UiDrawItem item in items)
        {
            string name = PathOf(item.Graphic.SceneObject);
            UiQuad q = item.Quad.ToTopLeftOrigin(h);
            string box = Box(q);
            if (item.Label is not { } label)
            {
                Line(sb, "widget", name, box);
                continue;
            }
            foreach (TextRun run in label.Runs)
            {
                if (run.Text.Trim().Length == 0) continue;
                Vector2 tl = item.RunTopLeft(run);
                float size = item.RunSize(run);
                float runW = run.Width * item.Scale;
                float x0 = tl.X, y0 = h - tl.Y;
                Line(sb, "text", name, box, Box(x0, y0, x0 + runW, y0 + measurer.LineHeight(size)), run.Text);
            }
        }
        float s = canvas.Scale;
        foreach (ScreenCanvas.Command c in overlay)
        {
            if (c.Kind == ScreenCanvas.CommandKind.Text)
            {
                Vector2 m = canvas.Measure(c.Text!, c.H);
                Line(sb, "overlay-text", Box(c.X * s, c.Y * s, (c.X + m.X) * s, (c.Y + measurer.LineHeight(c.H)) * s), c.Text!);
            }
            else
            {
                Line(sb, "overlay-rect", Box(c.X * s, c.Y * s, (c.X + c.W) * s, (c.Y + c.H) * s));
            }
        }
        GameFile.Write(path, System.Text.Encoding.UTF8.GetBytes(sb.ToString()));
    }

    private static string PathOf(SceneObject obj)
    {
        string p = obj.Name;
        for (Transform? t = obj.Transform.Parent; t is not null; t = t.Parent) p = t.SceneObject.Name + "/" + p;
        return p;
    }

    private static string Box(UiQuad q)
    {
        float x0 = MathF.Min(MathF.Min(q.BottomLeft.X, q.TopLeft.X), MathF.Min(q.TopRight.X, q.BottomRight.X));
        float x1 = MathF.Max(MathF.Max(q.BottomLeft.X, q.TopLeft.X), MathF.Max(q.TopRight.X, q.BottomRight.X));
        float y0 = MathF.Min(MathF.Min(q.BottomLeft.Y, q.TopLeft.Y), MathF.Min(q.TopRight.Y, q.BottomRight.Y));
        float y1 = MathF.Max(MathF.Max(q.BottomLeft.Y, q.TopLeft.Y), MathF.Max(q.TopRight.Y, q.BottomRight.Y));
        return Box(x0, y0, x1, y1);
    }

    private static string Box(float x0, float y0, float x1, float y1) =>
        string.Create(CultureInfo.InvariantCulture, $"{x0:0.#}\t{y0:0.#}\t{x1:0.#}\t{y1:0.#}");

    private static void Line(StringBuilder sb, params string[] fields) => sb.AppendJoin('\t', fields).Append('\n');
}
