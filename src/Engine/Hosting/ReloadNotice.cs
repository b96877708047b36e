namespace Engine;

/// <summary>
/// A refused asset edit, shown across the top of the window until a good save replaces it. The
/// banner keeps clear of the corner column (the back button and the "F1 controls" hint on either
/// side) and wraps the text by words onto as many lines as it needs.
/// </summary>
public static class ReloadNotice
{
    private static readonly Color Back = new(0.35f, 0.05f, 0.05f, 0.9f);
    private const float Size = 16, Pad = 8, Top = 52, LineHeight = Size * 1.3f;

    /// <summary>Room kept free at each side: the corner column and its margins.</summary>
    public const float SideClearance = HostOverlay.BackButtonWidth + 2 * HostOverlay.Margin;

    // The wrapped lines of the last problem at the last width: drawn every frame, wrapped once.
    private static string _wrapped = "";
    private static float _wrappedFor = -1;
    private static readonly List<string> Lines = [];

    public static void Draw(ScreenCanvas canvas, string problem)
    {
        if (problem.Length == 0) return;
        float maxText = MathF.Max(Size * 4, canvas.Width - 2 * SideClearance - 2 * Pad);
        if (!ReferenceEquals(problem, _wrapped) || maxText != _wrappedFor)
        {
            Wrap(canvas, problem, maxText);
            _wrapped = problem;
            _wrappedFor = maxText;
        }
        float widest = 0;
        foreach (string line in Lines) widest = MathF.Max(widest, canvas.Measure(line, Size).X);
        float width = MathF.Min(widest, maxText) + 2 * Pad;
        float x = (canvas.Width - width) / 2;
        canvas.Rect(x, Top, width, Lines.Count * LineHeight + 2 * Pad - (LineHeight - Size), Back);
        for (int i = 0; i < Lines.Count; i++)
        {
            // A single word longer than the room (a long path) is drawn smaller to fit.
            canvas.TextFit(Lines[i], x + Pad, Top + Pad + i * LineHeight, maxText, Size, Color.White);
        }
    }

    private static void Wrap(ScreenCanvas canvas, string text, float maxWidth)
    {
        Lines.Clear();
        string line = "";
        foreach (string word in text.Split(' '))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && canvas.Measure(tried, Size).X > maxWidth)
            {
                Lines.Add(line);
                line = word;
            }
            else
            {
                line = tried;
            }
        }
        if (line.Length > 0) Lines.Add(line);
    }
}
