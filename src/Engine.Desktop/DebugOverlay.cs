namespace Engine.Desktop;

/// <summary>
/// The host's own screen layer over every scene: F1 toggles the scene's declared controls, F2
/// the selection drawings (debug lines), F3 frame statistics, and outside the title scene the Home key or the on-screen
/// "Title" button goes back to the title scene (build index 0). Home clashes with no scene key.
/// </summary>
public sealed class DebugOverlay
{
    public const Key HelpKey = Key.F1;
    public const Key GizmoKey = Key.F2;
    public const Key StatsKey = Key.F3;
    public const Key BackKey = Key.Home;
    public const float BackButtonWidth = 110, BackButtonHeight = 34, Margin = 10;

    private static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.82f);
    private static readonly Color Accent = new(0.98f, 0.75f, 0.24f, 1f);

    public bool ShowHelp { get; set; }
    public bool ShowStats { get; set; }
    public bool ShowGizmos { get; set; }

    /// <summary>Reads this frame's toggles and back requests; call after the world stepped.</summary>
    public void Update(World world, ScreenCanvas canvas)
    {
        Input input = world.Input;
        if (input.KeyDown(HelpKey)) ShowHelp = !ShowHelp;
        if (input.KeyDown(StatsKey)) ShowStats = !ShowStats;
        if (input.KeyDown(GizmoKey)) ShowGizmos = !ShowGizmos;
        if (!OnTitle(world) && (input.KeyDown(BackKey) || (input.PointerDown && BackButtonContains(canvas, canvas.FromPointer(input.PointerPosition)))))
        {
            world.Scenes.LoadScene(0);
        }
    }

    public void Draw(World world, ScreenCanvas canvas, in FrameStats stats)
    {
        if (!OnTitle(world))
        {
            float x = canvas.Width - BackButtonWidth - Margin;
            canvas.Rect(x, Margin, BackButtonWidth, BackButtonHeight, Panel);
            canvas.Frame(x, Margin, BackButtonWidth, BackButtonHeight, Accent, 2);
            canvas.Text("< Title", x + 16, Margin + 7, 20, Color.White);
        }
        float y = Margin;
        if (ShowStats)
        {
            string line1 = stats.FrameLine, line2 = stats.DrawLine;
            canvas.Rect(Margin, y, 330, 58, Panel);
            canvas.Text(line1, Margin + 8, y + 6, 18, Accent);
            canvas.Text(line2, Margin + 8, y + 30, 18, Color.White);
            y += 66;
        }
        if (ShowHelp)
        {
            DrawHelp(world, canvas, y);
        }
        else if (!OnTitle(world))
        {
            const string hint = "F1 controls";
            // Under the back button: scenes keep their own hint bars along the bottom.
            canvas.Text(hint, canvas.Width - Margin - canvas.Measure(hint, 16).X, Margin + BackButtonHeight + 6, 16, new Color(1, 1, 1, 0.7f));
        }
    }

    private Scene? _helpScene;
    private string _helpTitle = "";

    private static readonly (string Keys, string Action)[] HostControls =
    [
        ("F1", "show or hide these controls"),
        ("F2", "selection drawings (debug lines)"),
        ("F3", "frame time, draw calls, triangles"),
        ("F4", "inspector: objects and their values"),
        ("Home", "back to the title scene"),
    ];

    // Opaque: the list covers whatever the scene shows at the top left.
    private static readonly Color HelpPanel = new(0.05f, 0.06f, 0.09f, 1f);

    /// <summary>The controls list, as wide as its longest row so no text runs past the panel.</summary>
    private void DrawHelp(World world, ScreenCanvas canvas, float y)
    {
        const float TextSize = 18, RowHeight = 24, Pad = 14;
        IReadOnlyList<(string Keys, string Action)> controls = world.Scenes.ActiveScene.Controls;
        float keyWidth = 0, actionWidth = 0;
        int rows = 0;
        for (int i = 0; i < controls.Count + HostControls.Length; i++)
        {
            if (!Shown(controls, i, out string keys, out string action)) continue;
            keyWidth = MathF.Max(keyWidth, canvas.Measure(keys, TextSize).X);
            actionWidth = MathF.Max(actionWidth, canvas.Measure(action, TextSize).X);
            rows++;
        }
        Scene scene = world.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _helpScene))
        {
            _helpScene = scene;
            _helpTitle = scene.Name + ": controls";
        }
        float actionX = Margin + Pad + MathF.Max(156, keyWidth + 16);
        float width = MathF.Max(520, actionX - Margin + actionWidth + Pad);
        float h = 30 + (rows + 1) * RowHeight;
        canvas.Rect(Margin, y, width, h, HelpPanel);
        canvas.Text(_helpTitle, Margin + 10, y + 8, 22, Accent);
        float row = y + 40;
        for (int i = 0; i < controls.Count + HostControls.Length; i++)
        {
            if (!Shown(controls, i, out string keys, out string action)) continue;
            canvas.Text(keys, Margin + Pad, row, TextSize, Accent);
            canvas.Text(action, actionX, row, TextSize, Color.White);
            row += RowHeight;
        }
    }

    /// <summary>Row i of the list: the scene's controls, then the host's keys the scene does not explain itself.</summary>
    private static bool Shown(IReadOnlyList<(string Keys, string Action)> controls, int i, out string keys, out string action)
    {
        (keys, action) = i < controls.Count ? controls[i] : HostControls[i - controls.Count];
        if (i < controls.Count) return true;
        for (int k = 0; k < controls.Count; k++)
        {
            if (controls[k].Keys == keys) return false;
        }
        return true;
    }

    private static bool OnTitle(World world) => world.Scenes.ActiveScene.BuildIndex == 0;

    private static bool BackButtonContains(ScreenCanvas canvas, Vector2 p)
    {
        float x = canvas.Width - BackButtonWidth - Margin;
        return p.X >= x && p.X <= x + BackButtonWidth && p.Y >= Margin && p.Y <= Margin + BackButtonHeight;
    }
}

/// <summary>What the statistics overlay shows; the strings are rebuilt only when the numbers change.</summary>
public struct FrameStats
{
    private double _shownMs;
    private int _shownCalls, _shownTriangles;

    public string FrameLine { get; private set; }
    public string DrawLine { get; private set; }

    public void Set(double frameMs, int drawCalls, int triangles)
    {
        // Rounded to a tenth so the text (and its cached glyph string) changes a few times a second at most.
        double ms = Math.Round(frameMs, 1);
        if (FrameLine == null || ms != _shownMs)
        {
            _shownMs = ms;
            FrameLine = FormattableString.Invariant($"frame {ms:0.0} ms ({(ms > 0 ? 1000 / ms : 0):0} fps)");
        }
        if (DrawLine == null || drawCalls != _shownCalls || triangles != _shownTriangles)
        {
            _shownCalls = drawCalls;
            _shownTriangles = triangles;
            DrawLine = FormattableString.Invariant($"{drawCalls} draw calls, {triangles:N0} triangles");
        }
    }
}
