namespace Engine;

/// <summary>
/// The inspector's interface, on its canvas in the inspector's own world: the hierarchy panel on
/// the left (title, search box, the pick switch, the tree) and the selection panel on the right
/// (name, active switch, destroy, the members, a status line). Laid out on a 1280×720 reference,
/// scaled to the window.
/// </summary>
public sealed partial class InspectorView : Behaviour
{
    // Opaque: the scene under the panels would show through as a faint second text.
    internal static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 1f);
    internal static readonly Color Accent = new(0.98f, 0.75f, 0.24f, 1f);
    internal static readonly Color Dim = new(1f, 1f, 1f, 0.45f);
    internal static readonly Color ErrorColor = new(1f, 0.45f, 0.4f, 1f);
    internal static readonly Color FieldColor = new(1f, 1f, 1f, 0.1f);
    internal static readonly Color ButtonColor = new(0.25f, 0.28f, 0.36f, 1f);
    private const float RowHeight = 24f, Indent = 14f;

    private readonly HierarchyModel _tree = new();
    private readonly List<TreeRow> _treeRows = [];
    [NonSerialized] private RectTransform _hierarchyPanel = null!, _selectionPanel = null!;
    [NonSerialized] private ScrollList _treeList = null!;
    [NonSerialized] private TextField _search = null!;
    [NonSerialized] private Label _pickLabel = null!;

    internal Inspector Owner { get; set; } = null!;

    public SceneObject? Selected { get; private set; }

    /// <summary>Clicks in the game's view select what is drawn there (instead of reaching the game).</summary>
    public bool PickInView { get; private set; } = true;

    /// <summary>Whether the pointer was over a panel when the frame's input was handed out; a press then is the panel's alone.</summary>
    internal bool PressOnPanel { get; set; }

    public string Status { get; private set; } = "";

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies on one of the panels.</summary>
    public bool Covers(Vector2 screen) =>
        _hierarchyPanel.ContainsScreenPoint(screen) || (_selectionPanel.SceneObject.ActiveSelf && _selectionPanel.ContainsScreenPoint(screen));

    public HierarchyModel Tree => _tree;

    public void Select(SceneObject? obj)
    {
        if (obj is { IsAlive: false }) obj = null;
        if (ReferenceEquals(obj, Selected)) return;
        Selected = obj;
        if (obj != null)
        {
            Log.Info($"Inspector selected {obj.Name}");
            _tree.Reveal(obj);
            _tree.Rebuild(Owner.Game);
            _treeList.ItemCount = _tree.Rows.Count;
            int line = _tree.IndexOf(obj);
            if (line >= 0) _treeList.ScrollIntoView(line);
        }
        _treeList.Rebind();
        BindSelection();
    }

    public void SetPickInView(bool pick)
    {
        PickInView = pick;
        _pickLabel.Text = pick ? "Click in view: select" : "Click in view: play";
    }

    internal void SetStatus(string text, bool error)
    {
        Status = text;
        _status.Text = text;
        _status.Color = error ? ErrorColor : Dim;
    }

    protected internal override void OnCreated()
    {
        Transform root = Transform;
        _hierarchyPanel = Ui.CreateRect("Hierarchy", root, new Vector2(0, 0), new Vector2(0, 1), new Vector2(8, 0), new Vector2(320, -16), new Vector2(0, 0.5f));
        Ui.AddImage(_hierarchyPanel, PanelColor, 6f);
        Transform h = _hierarchyPanel.Transform;
        Ui.AddLabel(Top(h, "Title", 6, 26, 10), "Inspector", 20, Accent, TextAnchor.MiddleLeft).Bold = true;
        Ui.AddLabel(Top(h, "Keys", 6, 26, 10), "F4 closes", 14, Dim, TextAnchor.MiddleRight);

        _search = MakeField(Top(h, "Search", 38, 28, 10), "Search by name");
        _search.OnSubmit.AddListener(SetFilter);

        RectTransform pick = Top(h, "Pick", 72, 24, 10);
        Button pickButton = Ui.MakeButton(pick, "", ButtonColor, 15);
        _pickLabel = pick.SceneObject.GetComponentInChildren<Label>()!;
        pickButton.OnClick.AddListener(() => SetPickInView(!PickInView));
        SetPickInView(PickInView);

        RectTransform list = Ui.CreateRect("Tree", h, Vector2.Zero, Vector2.One, new Vector2(0, -52), new Vector2(-12, -112));
        _treeList = list.SceneObject.AddComponent<ScrollList>();
        _treeList.RowHeight = RowHeight;
        _treeList.CreateRow = (rect, _) => _treeRows.Add(new TreeRow(this, rect));
        _treeList.BindRow = (row, item) => _treeRows[row].Bind(_tree.Rows[item], ReferenceEquals(_tree.Rows[item].Object, Selected));

        CreateSelectionPanel(root);
        BindSelection();
    }

    // The scene the status line spoke of: a line about the last scene's objects goes with it.
    [NonSerialized] private Scene? _statusScene;

    protected internal override void OnFrame()
    {
        if (Selected is { IsAlive: false })
        {
            Select(null);
        }
        Scene scene = Owner.Game.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _statusScene))
        {
            if (_statusScene != null && Status.Length > 0) SetStatus("", error: false);
            _statusScene = scene;
        }
        // Typing filters as it goes; Enter or a click elsewhere only ends the edit.
        if (_search.HasFocus && _search.EditText != _tree.Filter) SetFilter(_search.EditText);
        if (_tree.Rebuild(Owner.Game)) _treeList.Rebind();
        _treeList.ItemCount = _tree.Rows.Count;
        _treeList.Layout();
        RefreshSelection();
        Input input = Input;
        if (PickInView && input.PointerDown && !PressOnPanel && !Covers(input.PointerPosition))
        {
            Select(PickAt(input.PointerPosition));
        }
    }

    /// <summary>What a click at a screen point shows: a visible game widget first, else the nearest drawn mesh.
    /// An invisible widget that only catches the pointer (a full-screen touch area) is looked through.</summary>
    internal SceneObject? PickAt(Vector2 screen)
    {
        World game = Owner.Game;
        if (EventSystem.Current(game)?.Raycast(screen) is { } widget && widget.DrawColor.a > 0.05f) return widget.SceneObject;
        return ScenePicker.Pick(game, screen, out _)?.SceneObject;
    }

    private void SetFilter(string filter)
    {
        _tree.Filter = filter.Trim();
        _search.Text = filter;
        _treeList.ScrollTo(0);
        _treeList.Rebind();
    }

    internal void ToggleExpanded(SceneObject obj)
    {
        _tree.SetExpanded(obj, !_tree.IsExpanded(obj));
        _tree.Rebuild(Owner.Game);
        _treeList.Rebind();
    }

    /// <summary>A rectangle across the top of a panel, <paramref name="top"/> units down.</summary>
    internal static RectTransform Top(Transform parent, string name, float top, float height, float inset) =>
        Ui.CreateRect(name, parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -top), new Vector2(-2 * inset, height), new Vector2(0.5f, 1));

    internal static TextField MakeField(RectTransform rect, string placeholder)
    {
        Ui.AddImage(rect, FieldColor, 4f);
        TextField field = rect.SceneObject.AddComponent<TextField>();
        field.Placeholder = placeholder;
        field.Display!.FontSize = 15; // fits the row's height without being shrunk
        field.NormalColor = Color.White;
        field.HoverColor = new Color(1.6f, 1.6f, 1.6f, 1.6f);
        return field;
    }

    /// <summary>One line of the tree: a fold arrow, the name, a click selects.</summary>
    private sealed class TreeRow
    {
        private readonly InspectorView _view;
        private readonly RectTransform _fold;
        private readonly Label _foldLabel, _name;
        private readonly Button _select;
        private HierarchyRow _row;

        public TreeRow(InspectorView view, RectTransform rect)
        {
            _view = view;
            UiImage back = Ui.AddImage(rect, Color.White, 3f);
            _select = rect.SceneObject.AddComponent<Button>();
            _select.TargetGraphic = back;
            _select.OnClick.AddListener(() => _view.Select(_row.Object));
            _fold = Ui.CreateRect("Fold", rect.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(18, 20), new Vector2(0, 0.5f));
            Ui.AddImage(_fold, new Color(1, 1, 1, 0.001f));
            _fold.SceneObject.AddComponent<Button>().OnClick.AddListener(() =>
            {
                if (_row.Object is { } o) _view.ToggleExpanded(o);
            });
            _foldLabel = Ui.AddLabel(Ui.CreateStretched("Arrow", _fold.Transform), "", 14, Dim);
            RectTransform name = Ui.CreateRect("Name", rect.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            _name = Ui.AddLabel(name, "", 16, Color.White, TextAnchor.MiddleLeft);
            _name.RichText = false;
            _name.Wrap = false;
        }

        public void Bind(in HierarchyRow row, bool selected)
        {
            _row = row;
            float x = 4 + (row.Depth - 1) * Indent;
            bool heading = row.Scene != null;
            _fold.SceneObject.SetActive(row.HasChildren && !heading);
            _fold.AnchoredPosition = new Vector2(x, 0);
            _foldLabel.Text = row.Expanded ? "-" : "+";
            RectTransform name = _name.RectTransform;
            float left = heading ? 6 : x + 18;
            name.AnchoredPosition = new Vector2(left / 2, 0);
            name.SizeDelta = new Vector2(-left, 0);
            _name.Text = heading ? (row.Scene!.BuildIndex < 0 ? row.Scene.Name : "Scene " + row.Scene.Name) : row.Object!.Name;
            _name.Bold = heading;
            _name.Color = heading ? Accent : row.Active ? Color.White : Dim;
            _select.Interactable = !heading;
            _select.NormalColor = selected ? new Color(Accent.r, Accent.g, Accent.b, 0.3f) : new Color(1, 1, 1, 0);
            _select.HoverColor = selected ? new Color(Accent.r, Accent.g, Accent.b, 0.4f) : new Color(1, 1, 1, 0.08f);
            _select.PressedColor = new Color(1, 1, 1, 0.15f);
            _select.DisabledColor = new Color(1, 1, 1, 0);
        }
    }
}
