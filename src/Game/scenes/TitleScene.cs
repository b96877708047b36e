using Engine;
using System.Numerics;
using Engine.Desktop;

/// <summary>The title scene: every registered scene with its description, started by mouse or keys.</summary>
public static class TitleScene
{
    public static void Build(Scene scene)
    {
        SceneObject.Create("Title Menu").AddComponent<TitleMenu>();
        TitleSettings.Add();
    }
}

/// <summary>
/// Lists the build list's scenes after the title itself. Up and Down move the highlight, Enter
/// starts it; a click on an entry starts that entry. The list scrolls to keep the highlight visible.
/// </summary>
public sealed class TitleMenu : Behaviour, IScreenOverlay
{
    public const float Left = 80, Top = 150, RowHeight = 66, RowGap = 8;

    private static readonly Color Background = new(0.09f, 0.11f, 0.16f, 1f);
    private static readonly Color Row = new(0.16f, 0.2f, 0.28f, 1f);
    private static readonly Color Highlight = new(0.98f, 0.75f, 0.24f, 1f);

    private int _firstVisible = 1;

    /// <summary>Build index of the highlighted scene.</summary>
    public int Selected { get; private set; } = 1;

    private int LastIndex => World.Registry.Count - 1;

    protected override void OnFrame()
    {
        if (LastIndex < 1 || TitleSettings.IsOpen()) return;
        // Each press steps once, also several inside one slow frame.
        IReadOnlyList<Key> presses = Input.KeyPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            if (presses[i] == Key.DownArrow) Selected = Math.Min(Selected + 1, LastIndex);
            else if (presses[i] == Key.UpArrow) Selected = Math.Max(Selected - 1, 1);
        }
        if (Input.KeyDown(Key.Enter) || Input.KeyDown(Key.KeypadEnter))
        {
            Start(Selected);
            return;
        }
        if (Input.PointerDown && !TitleSettings.PointerOnWidget(World, Input.PointerPosition))
        {
            var top = new Vector2(Input.PointerPosition.X, Input.ScreenHeight - Input.PointerPosition.Y);
            int hit = EntryAt(top, Input.ScreenWidth, Input.ScreenHeight);
            if (hit > 0)
            {
                Selected = hit;
                Start(hit);
            }
        }
    }

    /// <summary>The build index of the entry under a point (top-left origin), or -1.</summary>
    public int EntryAt(Vector2 point, int screenWidth, int screenHeight)
    {
        for (int i = _firstVisible; i <= LastIndex; i++)
        {
            float y = RowTop(i);
            if (y + RowHeight > screenHeight) break;
            if (point.X >= Left && point.X <= screenWidth - Left && point.Y >= y && point.Y <= y + RowHeight) return i;
        }
        return -1;
    }

    public void DrawOverlay(ScreenCanvas canvas)
    {
        canvas.Rect(0, 0, canvas.Width, canvas.Height, Background);
        canvas.Text(GameScenes.GameName, Left, 48, 56, Color.White);
        canvas.Text("Choose a scene: arrow keys and Enter, or click", Left, 112, 20, new Color(0.75f, 0.8f, 0.9f, 1f));
        int visibleRows = Math.Max(1, (int)((canvas.Height - Top - 40) / (RowHeight + RowGap)));
        if (Selected < _firstVisible) _firstVisible = Selected;
        if (Selected >= _firstVisible + visibleRows) _firstVisible = Selected - visibleRows + 1;
        IReadOnlyList<SceneEntry> entries = World.Registry.Entries;
        for (int i = _firstVisible; i < entries.Count && i < _firstVisible + visibleRows; i++)
        {
            float y = RowTop(i);
            bool on = i == Selected;
            canvas.Rect(Left, y, canvas.Width - 2 * Left, RowHeight, Row);
            if (on) canvas.Frame(Left, y, canvas.Width - 2 * Left, RowHeight, Highlight, 3);
            canvas.Text(entries[i].Name, Left + 20, y + 8, 26, on ? Highlight : Color.White);
            canvas.Text(entries[i].Description, Left + 20, y + 40, 17, new Color(0.8f, 0.84f, 0.92f, 1f));
        }
        canvas.Text("F1 controls   F3 statistics   Home returns here", Left, canvas.Height - 34, 16, new Color(1, 1, 1, 0.6f));
    }

    private void Start(int buildIndex)
    {
        Log.Info($"Title: starting {World.Registry[buildIndex].Name}");
        World.Scenes.LoadScene(buildIndex);
    }

    private float RowTop(int buildIndex) => Top + (buildIndex - _firstVisible) * (RowHeight + RowGap);
}
