namespace Engine;

/// <summary>A refused asset edit, shown across the top of the window until a good save replaces it.</summary>
public static class ReloadNotice
{
    private static readonly Color Back = new(0.35f, 0.05f, 0.05f, 0.9f);

    public static void Draw(ScreenCanvas canvas, string problem)
    {
        if (problem.Length == 0) return;
        const float Size = 16, Pad = 8;
        float width = MathF.Min(canvas.Measure(problem, Size).X + 2 * Pad, canvas.Width - 20);
        float x = (canvas.Width - width) / 2;
        canvas.Rect(x, 52, width, Size + 2 * Pad, Back);
        canvas.Text(problem, x + Pad, 52 + Pad, Size, Color.White);
    }
}
