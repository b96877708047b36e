namespace Engine;

/// <summary>
/// The host's own layer over every scene, under the inspector. Its widgets: the "< Title" button
/// and Home outside the title scene (back to build index 0; Home clashes with no scene key), the
/// F1 box of the scene's declared controls (Escape hides it first), F2 for the selection drawings
/// (debug lines), the F3 frame statistics box, the loading box (<see cref="LoadingIndicator"/>)
/// and the banner of a refused configuration edit (<see cref="ReloadNotice"/>). It takes the keys
/// it answers and a press on the back button, so the scene below never sees them; the scene
/// load it asks for happens after the world's step, as a scene's own request would.
/// </summary>
public sealed class HostOverlay : IHostLayer
{
    public const Key HelpKey = Key.F1;
    public const Key GizmoKey = Key.F2;
    public const Key StatsKey = Key.F3;
    public const Key BackKey = Key.Home;
    public const float BackButtonWidth = 110, BackButtonHeight = 34, Margin = 10;

    /// <summary>Frames between two updates of the statistics box (its numbers would flicker every frame).</summary>
    private const int StatsEvery = 30;

    private static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.82f);
    private static readonly Color PanelLit = new(0.2f, 0.22f, 0.3f, 0.92f);
    private static readonly Color Accent = new(0.98f, 0.75f, 0.24f, 1f);

    private readonly LoadingIndicator _loading = new();
    private FrameStats _stats;
    private bool _goBack;
    private bool _statsWereShown;

    public HostOverlay() => _stats.Set(default, default, 0, 0);

    public bool ShowHelp { get; set; }
    public bool ShowStats { get; set; }
    public bool ShowGizmos { get; set; }

    public void TakeInput(HostFrame frame)
    {
        HostInput input = frame.Input;
        GameHost host = frame.Host;
        // Escape closes the controls box first: it is drawn over the scene, so it is what Escape is expected to close.
        if (ShowHelp && Take(input, Key.Escape)) ShowHelp = false;
        if (Take(input, HelpKey)) ShowHelp = !ShowHelp;
        if (Take(input, StatsKey)) ShowStats = !ShowStats;
        if (Take(input, GizmoKey)) ShowGizmos = !ShowGizmos;
        // Every StatsEvery frames; and every frame over the first ones and in the frame F3 shows the
        // box, so it never shows the zeros or stale numbers of before.
        bool justShown = ShowStats && !_statsWereShown;
        _statsWereShown = ShowStats;
        if (ShowStats && (frame.Number % StatsEvery == 0 || frame.Number < StatsEvery || justShown))
        {
            _stats.Set(host.Recent.Mean(StatsEvery), host.Recent.Worst(host.FrameStartMs), frame.Renderer.DrawCalls, frame.Renderer.Triangles);
        }
        _goBack = false;
        if (OnTitle(frame.Game)) return;
        if (Take(input, BackKey)) _goBack = true;
        if (input.PointerWentDown && BackButtonContains(frame.Canvas, frame.Canvas.FromPointer(input.PointerPosition)))
        {
            input.TakePress();
            _goBack = true;
        }
    }

    public void Update(HostFrame frame)
    {
        frame.ShowGizmos = ShowGizmos;
        if (_goBack && !OnTitle(frame.Game)) frame.Game.Scenes.LoadScene(0);
    }

    public void Draw(HostFrame frame)
    {
        ScreenCanvas canvas = frame.Canvas;
        _loading.Draw(frame.Game, canvas);
        DrawWidgets(frame.Game, canvas, _stats);
        ReloadNotice.Draw(canvas, frame.Host.Reloader?.Problem ?? "");
        frame.Renderer.DrawCanvas();
    }

    private static bool Take(HostInput input, Key key)
    {
        if (!input.KeyWentDown(key)) return false;
        input.TakeKey(key);
        return true;
    }

    /// <summary>The back button, the F1 hint, and the statistics and controls boxes, for the given statistics.</summary>
    public void DrawWidgets(World world, ScreenCanvas canvas, in FrameStats stats)
    {
        bool onTitle = OnTitle(world);
        float right = canvas.Width - Margin;
        if (!onTitle)
        {
            float x = right - BackButtonWidth;
            // Lit under a free pointer, so it reads as a button before it is clicked.
            bool hover = !world.Input.PointerCaptured && BackButtonContains(canvas, canvas.FromPointer(world.Input.PointerPosition));
            canvas.Rect(x, Margin, BackButtonWidth, BackButtonHeight, hover ? PanelLit : Panel);
            canvas.Frame(x, Margin, BackButtonWidth, BackButtonHeight, Accent, 2);
            canvas.Text("< Title", x + 16, Margin + 7, 20, hover ? Accent : Color.White);
        }
        // Down the right-hand side under the back button: scenes keep their hint lines along the
        // top-left and the bottom, and these boxes must not cover them.
        float y = onTitle ? Margin : Margin + BackButtonHeight + 6;
        if (!ShowHelp && !onTitle)
        {
            const string hint = "F1 controls";
            canvas.Text(hint, right - canvas.Measure(hint, 16).X, y, 16, new Color(1, 1, 1, 0.7f));
            y += 24;
        }
        // The title's Settings button holds the top-right corner, scaled with the window.
        y = Math.Max(y, onTitle ? Math.Max(HintBand, canvas.Height / 8f) : HintBand);
        if (ShowStats)
        {
            y = DrawStats(canvas, stats, right, y) + 8;
        }
        if (ShowHelp)
        {
            DrawHelp(world, canvas, right, y);
        }
    }

    /// <summary>The height of the top band where scenes put their hint lines; boxes start below it.</summary>
    private const float HintBand = 66;

    private const float HelpText = 18, StatsLine = 22, StatsText = 17;

    private static float DrawStats(ScreenCanvas canvas, in FrameStats stats, float right, float y)
    {
        float width = 0;
        for (int i = 0; i < FrameStats.LineCount; i++) width = Math.Max(width, canvas.Measure(stats.Lines[i], StatsText).X);
        width += 16;
        float x = right - width;
        canvas.Rect(x, y, width, 10 + StatsLine * FrameStats.LineCount, Panel);
        float row = y + 6;
        for (int i = 0; i < FrameStats.LineCount; i++)
        {
            // The worst frame of the last second in the accent colour: that is where a hitch shows.
            canvas.Text(stats.Lines[i], x + 8, row, StatsText, i == FrameStats.WorstLine ? Accent : Color.White);
            row += StatsLine;
        }
        return y + 10 + StatsLine * FrameStats.LineCount;
    }

    private static readonly (string Keys, string Action)[] HostControls =
    [
        ("F1", "show or hide these controls (Escape hides)"),
        ("F2", "selection drawings (debug lines)"),
        ("F3", "frame time and its split, worst frame"),
        ("F4", "inspector: objects and their values"),
        ("F7", "pause (also when the window loses focus)"),
        ("Home", "back to the title scene"),
    ];

    private Scene? _helpScene;
    private string _helpTitle = "";
    private float _keysWidth, _helpWidth;
    private int _helpRows;

    // Opaque: the list covers whatever the scene shows beneath it.
    private static readonly Color HelpPanel = new(0.05f, 0.06f, 0.09f, 1f);

    private void DrawHelp(World world, ScreenCanvas canvas, float right, float y)
    {
        Scene scene = world.Scenes.ActiveScene;
        IReadOnlyList<(string Keys, string Action)> controls = scene.Controls;
        if (!ReferenceEquals(scene, _helpScene))
        {
            // Columns sized to the scene's own texts once, so long key names and actions stay inside the box.
            _helpScene = scene;
            _helpTitle = scene.Name + ": controls";
            float keys = 0, actions = 0;
            _helpRows = 0;
            for (int i = 0; i < controls.Count + HostControls.Length; i++)
            {
                if (!Shown(controls, i, out string key, out string action)) continue;
                keys = Math.Max(keys, canvas.Measure(key, HelpText).X);
                actions = Math.Max(actions, canvas.Measure(action, HelpText).X);
                _helpRows++;
            }
            _keysWidth = keys + 18;
            _helpWidth = Math.Max(28 + _keysWidth + actions, canvas.Measure(_helpTitle, 22).X + 20);
        }
        float width = Math.Min(_helpWidth, canvas.Width - 2 * Margin);
        // A window too narrow for the longest line gets smaller text rather than lines cut at its edge.
        float k = width / _helpWidth;
        float left = right - width, line = 24 * k, size = HelpText * k;
        canvas.Rect(left, y, width, (46 + _helpRows * 24) * k, HelpPanel);
        canvas.Text(_helpTitle, left + 10 * k, y + 8 * k, 22 * k, Accent);
        float row = y + 40 * k;
        for (int i = 0; i < controls.Count + HostControls.Length; i++)
        {
            if (!Shown(controls, i, out string keys, out string action)) continue;
            canvas.Text(keys, left + 14 * k, row, size, Accent);
            canvas.Text(action, left + (14 + _keysWidth) * k, row, size, Color.White);
            row += line;
        }
    }

    /// <summary>Row i of the list: the scene's controls, then the host's keys the scene does not explain itself.</summary>
    private static bool Shown(IReadOnlyList<(string Keys, string Action)> controls, int i, out string keys, out string action)
    {
        (keys, action) = i < controls.Count ? controls[i] : HostControls[i - controls.Count];
        if (i < controls.Count) return true;
        for (int c = 0; c < controls.Count; c++)
        {
            if (controls[c].Keys == keys) return false;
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
    public const int LineCount = 4, WorstLine = 2;

    private FrameSplit _mean, _worst;
    private int _calls, _triangles;
    private string[] _lines;

    /// <summary>The frame (mean), its split, the worst frame of the last second, and the draw counts.</summary>
    public readonly IReadOnlyList<string> Lines => _lines;

    public void Set(in FrameSplit mean, in FrameSplit worst, int drawCalls, int triangles)
    {
        _lines ??= new string[LineCount];
        // Rounded to a tenth so the text (and its cached glyph string) changes a few times a second at most.
        FrameSplit m = Round(mean), w = Round(worst);
        bool first = _lines[0] == null;
        if (first || m != _mean)
        {
            _mean = m;
            double ms = m.TotalMs;
            _lines[0] = FormattableString.Invariant($"frame {ms:0.0} ms ({(ms > 0 ? 1000 / ms : 0):0} fps)");
            _lines[1] = FormattableString.Invariant($"update {m.UpdateMs:0.0}  draw {m.DrawMs:0.0}  wait {m.WaitMs:0.0} ms");
        }
        if (first || w != _worst)
        {
            _worst = w;
            _lines[WorstLine] = FormattableString.Invariant($"worst of 1 s {w.TotalMs:0.0} ms ({w.UpdateMs:0.0} / {w.DrawMs:0.0} / {w.WaitMs:0.0})");
        }
        if (first || drawCalls != _calls || triangles != _triangles)
        {
            _calls = drawCalls;
            _triangles = triangles;
            _lines[3] = FormattableString.Invariant($"{drawCalls} draw calls, {triangles:N0} triangles");
        }
    }

    private static FrameSplit Round(in FrameSplit f) => new(Math.Round(f.UpdateMs, 1), Math.Round(f.DrawMs, 1), Math.Round(f.WaitMs, 1));
}
