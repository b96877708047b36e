namespace Engine;

/// <summary>
/// A list of many items shown through a few pooled rows of fixed height: only the rows that fit
/// the rectangle exist, and scrolling rebinds them to other items instead of moving widgets, so a
/// list of thousands costs what its visible rows cost and needs no clipping. The owner makes a
/// row's widgets once (<see cref="CreateRow"/>) and points it at an item (<see cref="BindRow"/>,
/// item -1 for a row below the end, which is hidden). The wheel scrolls while the pointer is over
/// the list; a bar along the right edge shows the position and can be dragged.
/// </summary>
public sealed class ScrollList : Behaviour
{
    public const float BarWidth = 10f;

    private readonly List<RectTransform> _rows = [];
    [NonSerialized] private RectTransform? _thumb;
    [NonSerialized] private int _boundFirst = -1, _boundCount = -1, _boundRows = -1;
    [NonSerialized] private bool _rebind;

    public float RowHeight { get; set; } = 24f;

    /// <summary>Rows moved per wheel notch.</summary>
    public int WheelRows { get; set; } = 3;

    public int ItemCount { get; set; }

    /// <summary>The item in the top row.</summary>
    public int FirstItem { get; private set; }

    /// <summary>Builds a new row's widgets inside its rectangle (row index given).</summary>
    public Action<RectTransform, int>? CreateRow { get; set; }

    /// <summary>Points a row at an item; item -1 means the row shows nothing.</summary>
    public Action<int, int>? BindRow { get; set; }

    public int VisibleRows => Math.Max(0, (int)(RectTransform.Size.Y / Math.Max(1f, RowHeight)));

    public int RowCount => _rows.Count;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The item a row shows, or -1.</summary>
    public int ItemOfRow(int row)
    {
        int item = FirstItem + row;
        return row >= 0 && row < VisibleRows && item < ItemCount ? item : -1;
    }

    /// <summary>Binds every row again this frame (the items changed in place).</summary>
    public void Rebind() => _rebind = true;

    public void ScrollTo(int firstItem)
    {
        int max = Math.Max(0, ItemCount - VisibleRows);
        FirstItem = Math.Clamp(firstItem, 0, max);
    }

    /// <summary>Scrolls as little as needed for the item to be in view.</summary>
    public void ScrollIntoView(int item)
    {
        if (item < FirstItem) ScrollTo(item);
        else if (item >= FirstItem + VisibleRows) ScrollTo(item - VisibleRows + 1);
    }

    protected internal override void OnCreated()
    {
        RectTransform track = Ui.CreateRect("Scroll Bar", Transform, new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(BarWidth, 0), new Vector2(1, 0.5f));
        Ui.AddImage(track, new Color(1, 1, 1, 0.08f), 4f);
        track.SceneObject.AddComponent<ScrollBarTrack>().List = this;
        _thumb = Ui.CreateRect("Thumb", track.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 20), new Vector2(0.5f, 1));
        Ui.AddImage(_thumb, new Color(1, 1, 1, 0.35f), 4f).RaycastTarget = false;
    }

    protected internal override void OnFrame()
    {
        Input input = Input;
        if (input.ScrollDelta.Y != 0 && !input.PointerCaptured && RectTransform.ContainsScreenPoint(input.PointerPosition))
        {
            ScrollTo(FirstItem - (int)MathF.Round(input.ScrollDelta.Y) * WheelRows);
        }
        Layout();
    }

    /// <summary>Makes the rows that fit, rebinds them when the window onto the items moved, places the bar.</summary>
    public void Layout()
    {
        int visible = VisibleRows;
        ScrollTo(FirstItem);
        while (_rows.Count < visible)
        {
            int index = _rows.Count;
            RectTransform row = Ui.CreateRect("Row " + index, Transform, new Vector2(0, 1), new Vector2(1, 1),
                new Vector2(-BarWidth / 2, -index * RowHeight), new Vector2(-BarWidth - 2, RowHeight), new Vector2(0.5f, 1));
            _rows.Add(row);
            CreateRow?.Invoke(row, index);
            _rebind = true;
        }
        if (_rebind || _boundFirst != FirstItem || _boundCount != ItemCount || _boundRows != visible)
        {
            _rebind = false;
            _boundFirst = FirstItem;
            _boundCount = ItemCount;
            _boundRows = visible;
            for (int r = 0; r < _rows.Count; r++)
            {
                int item = ItemOfRow(r);
                _rows[r].SceneObject.SetActive(item >= 0);
                if (item >= 0) BindRow?.Invoke(r, item);
            }
            PlaceThumb(visible);
        }
    }

    private void PlaceThumb(int visible)
    {
        if (_thumb is not { IsAlive: true } thumb) return;
        float track = RectTransform.Size.Y;
        bool scrolls = ItemCount > visible && visible > 0;
        thumb.SceneObject.SetActive(scrolls);
        if (!scrolls) return;
        float height = MathF.Max(16f, track * visible / ItemCount);
        float top = (track - height) * FirstItem / Math.Max(1, ItemCount - visible);
        thumb.SizeDelta = new Vector2(0, height);
        thumb.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>Pressing or dragging on the bar scrolls so the thumb centres on the pointer.</summary>
    private sealed class ScrollBarTrack : Selectable
    {
        public ScrollList? List { get; set; }

        protected override void OnPointerPressed(Vector2 screen) => Follow(screen);

        protected override void OnPointerDragged(Vector2 screen) => Follow(screen);

        private void Follow(Vector2 screen)
        {
            if (List is not { IsAlive: true } list || !RectTransform.ScreenToLocal(screen, out Vector2 local)) return;
            UiRect rect = RectTransform.Rect;
            float fromTop = Math.Clamp((rect.Y + rect.Height - local.Y) / MathF.Max(1f, rect.Height), 0f, 1f);
            list.ScrollTo((int)MathF.Round(fromTop * list.ItemCount - list.VisibleRows / 2f));
            list.Layout();
        }

        private RectTransform RectTransform => GetComponent<RectTransform>()!;
    }
}
