using Engine;
using System.Numerics;

/// <summary>The title scene: every registered scene with a picture and its description, started by mouse or keys.</summary>
public static class TitleScene
{
    public static void Build(Scene scene)
    {
        SceneObject menu = SceneObject.Create("Title Menu");
        menu.AddComponent<TitleMenu>();
        TitleSettings.Add();
        Canvas corner = Ui.CreateCanvas("Quit Button Canvas", sortOrder: 15);
        RectTransform rt = Ui.CreateRect("Quit Button", corner.Transform, Vector2.One, Vector2.One, new Vector2(-220, -24), new Vector2(130, 56), Vector2.One);
        Ui.MakeButton(rt, "Quit", new Color(0.4f, 0.42f, 0.5f, 1f), 22).onClick.AddEntry(menu.AddComponent<QuitGame>(), nameof(QuitGame.Quit));
    }
}

/// <summary>Ends the game (the title's Quit button).</summary>
public sealed class QuitGame : Behaviour
{
    public void Quit() => World.RequestQuit();
}

/// <summary>
/// Lists the build list's scenes after the title itself, each with a picture the game took of it
/// (Resources/Pictures/NAME.png; a plain tile when missing). Up and Down move the highlight one row
/// per press, Enter starts it; a click on an entry starts that entry, the row under the pointer
/// lights up, and the wheel scrolls the list. Layout is in reference units (1280 x 720 and up).
/// </summary>
public sealed class TitleMenu : Behaviour, IScreenOverlay
{
    public const float Left = 80, Top = 150, RowHeight = 84, RowGap = 8, Bottom = 44;
    public const float PictureWidth = 128, PictureHeight = 72;

    private static readonly Color Background = new(0.09f, 0.11f, 0.16f, 1f);
    private static readonly Color Row = new(0.16f, 0.2f, 0.28f, 1f);
    private static readonly Color RowHover = new(0.22f, 0.27f, 0.38f, 1f);
    private static readonly Color Highlight = new(0.98f, 0.75f, 0.24f, 1f);
    private static readonly Color Muted = new(0.8f, 0.84f, 0.92f, 1f);

    private int _firstVisible = 1;
    private int _hovered = -1;
    private bool _followSelection = true;
    private Texture2D?[]? _pictures;

    /// <summary>Build index of the highlighted scene.</summary>
    public int Selected { get; private set; } = 1;

    /// <summary>The first entry drawn (the list scrolls by the wheel and to keep the highlight in view).</summary>
    public int FirstVisible => _firstVisible;

    private int LastIndex => World.Registry.Count - 1;

    private float Scale => Canvas.FitScale(new Vector2(Input.ScreenWidth, Input.ScreenHeight), Canvas.DefaultReference);

    private float UnitsHigh => Input.ScreenHeight / Scale;

    private float UnitsWide => Input.ScreenWidth / Scale;

    /// <summary>Rows that fit between the header and the footer.</summary>
    public int VisibleRows => Math.Max(1, (int)((UnitsHigh - Top - Bottom + RowGap) / (RowHeight + RowGap)));

    // Decoded as the scene is built (the first one off the game's thread) rather than in the first frame.
    protected override void OnCreated()
    {
        _pictures = LoadPictures();
        // Back from a scene, its row is highlighted (and scrolled into view) so Enter plays it again.
        int left = World.Scenes.PreviousBuildIndex;
        if (left >= 1 && left < World.Registry.Count) Selected = left;
    }

    protected override void OnFrame()
    {
        if (LastIndex < 1) return;
        var point = PointerUnits();
        bool settingsOpen = TitleSettings.IsOpen();
        _hovered = settingsOpen || TitleSettings.PointerOnWidget(World, Input.PointerPosition) ? -1 : EntryAt(point);
        if (settingsOpen) return;
        // Each press steps once, also several inside one slow frame.
        IReadOnlyList<Key> presses = Input.KeyPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            if (presses[i] == Key.DownArrow) Select(Math.Min(Selected + 1, LastIndex));
            else if (presses[i] == Key.UpArrow) Select(Math.Max(Selected - 1, 1));
        }
        if (Input.ScrollDelta.Y != 0)
        {
            // Wheel away from the player scrolls up the list, as in a page.
            int rows = Math.Sign(Input.ScrollDelta.Y) * Math.Max(1, (int)MathF.Round(MathF.Abs(Input.ScrollDelta.Y)));
            ScrollTo(_firstVisible - rows);
            _followSelection = false;
        }
        KeepInRange();
        if (Input.KeyDown(Key.Enter) || Input.KeyDown(Key.KeypadEnter))
        {
            Start(Selected);
            return;
        }
        if (Input.PointerDown && _hovered > 0)
        {
            Selected = _hovered;
            Start(_hovered);
        }
    }

    /// <summary>The build index of the entry under a point (reference units, top-left origin), or -1.</summary>
    public int EntryAt(Vector2 point)
    {
        for (int i = _firstVisible; i <= LastIndex && i < _firstVisible + VisibleRows; i++)
        {
            float y = RowTop(i);
            if (point.X >= Left && point.X <= UnitsWide - Left && point.Y >= y && point.Y <= y + RowHeight) return i;
        }
        return -1;
    }

    /// <summary>The centre of an entry's row in window pixels from the top-left (for tests and tools).</summary>
    public Vector2 EntryCentrePixels(int buildIndex) =>
        new Vector2(UnitsWide * 0.5f, RowTop(buildIndex) + RowHeight * 0.5f) * Scale;

    public void DrawOverlay(ScreenCanvas canvas)
    {
        _pictures ??= LoadPictures();
        canvas.Rect(0, 0, canvas.Width, canvas.Height, Background);
        canvas.Text(GameScenes.GameName, Left, 44, 56, Color.White);
        canvas.TextFit("Choose a scene: arrow keys and Enter, or click; the wheel scrolls", Left, 110, canvas.Width - 2 * Left - 380, 20,
            new Color(0.75f, 0.8f, 0.9f, 1f));
        IReadOnlyList<SceneEntry> entries = World.Registry.Entries;
        int visible = VisibleRows;
        float rowWidth = canvas.Width - 2 * Left;
        for (int i = _firstVisible; i < entries.Count && i < _firstVisible + visible; i++)
        {
            float y = RowTop(i);
            bool on = i == Selected;
            canvas.Rect(Left, y, rowWidth, RowHeight, i == _hovered ? RowHover : Row);
            float px = Left + 8, py = y + (RowHeight - PictureHeight) * 0.5f;
            if (_pictures[i] is { } picture) canvas.Image(picture, px, py, PictureWidth, PictureHeight, Color.White);
            else canvas.Rect(px, py, PictureWidth, PictureHeight, Background);
            if (on) canvas.Frame(Left, y, rowWidth, RowHeight, Highlight, 3);
            float textX = px + PictureWidth + 20, textWidth = Left + rowWidth - textX - 16;
            canvas.TextFit(entries[i].Name, textX, y + 10, textWidth, 26, on ? Highlight : Color.White);
            canvas.TextFit(entries[i].Description, textX, y + 46, textWidth, 18, Muted);
        }
        DrawScrollBar(canvas, entries.Count - 1, visible);
        canvas.TextFit("F1 controls   F3 statistics   Home returns here", Left, canvas.Height - 34, canvas.Width - 2 * Left, 16,
            new Color(1, 1, 1, 0.6f));
    }

    private void DrawScrollBar(ScreenCanvas canvas, int count, int visible)
    {
        if (count <= visible) return;
        float x = canvas.Width - Left + 16, top = Top, height = visible * (RowHeight + RowGap) - RowGap;
        canvas.Rect(x, top, 8, height, Row);
        float thumb = height * visible / count;
        float at = top + (height - thumb) * (_firstVisible - 1) / Math.Max(1, count - visible);
        canvas.Rect(x, at, 8, thumb, Muted);
    }

    private Texture2D?[] LoadPictures()
    {
        IReadOnlyList<SceneEntry> entries = World.Registry.Entries;
        var pictures = new Texture2D?[entries.Count];
        string folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Pictures");
        for (int i = 1; i < entries.Count; i++) pictures[i] = PictureFile.Load(Path.Combine(folder, entries[i].Name + ".png"));
        return pictures;
    }

    private void Select(int index)
    {
        Selected = index;
        _followSelection = true;
    }

    private void ScrollTo(int first) => _firstVisible = Math.Clamp(first, 1, Math.Max(1, LastIndex - VisibleRows + 1));

    private void KeepInRange()
    {
        int visible = VisibleRows;
        if (_followSelection)
        {
            if (Selected < _firstVisible) _firstVisible = Selected;
            if (Selected >= _firstVisible + visible) _firstVisible = Selected - visible + 1;
        }
        ScrollTo(_firstVisible); // a taller window shows more rows
    }

    private Vector2 PointerUnits() => ScreenCanvas.PointerUnits(Input);

    private void Start(int buildIndex)
    {
        Log.Info($"Title: starting {World.Registry[buildIndex].Name}");
        World.Scenes.LoadScene(buildIndex);
    }

    private float RowTop(int buildIndex) => Top + (buildIndex - _firstVisible) * (RowHeight + RowGap);
}
