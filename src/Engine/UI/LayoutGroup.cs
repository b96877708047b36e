namespace Engine;

/// <summary>
/// Base of components that place their child widgets. A layout runs four passes in order:
/// <see cref="CalculateLayoutInputHorizontal"/> (the base collects the children that take part),
/// <see cref="CalculateLayoutInputVertical"/>, <see cref="SetLayoutHorizontal"/>,
/// <see cref="SetLayoutVertical"/>. It reruns, in the frame hook, when it is enabled, when
/// <see cref="SetDirty"/> is called, and when its rectangle's size or the set of taking-part
/// children (added, removed, re-ordered, activated, deactivated) changed since the last run.
/// Children take part when active and carrying a rectangle, unless they ignore layout.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();

    // Runtime state: a clone starts with these unset, so they are made on first use.
    [NonSerialized] private List<RectTransform>? _rectChildrenList;
    [NonSerialized] private List<RectTransform>? _seenList;
    [NonSerialized] private Vector2 _seenSize = new(float.NaN);
    [NonSerialized] private bool _dirty = true;
    [NonSerialized] private RectTransform? _rect;

    /// <summary>The children taking part, as of the last horizontal input pass.</summary>
    public IReadOnlyList<RectTransform> RectChildren => Taking;

    private List<RectTransform> Taking => _rectChildrenList ??= [];

    private List<RectTransform> Seen => _seenList ??= [];

    public RectTransform RectTransform => _rect is { IsAlive: true } r ? r : _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The first pass: collects the children that take part.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        Taking.Clear();
        CollectChildren(Taking);
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Asks for a rerun in the next frame hook (or at the next <see cref="UpdateLayoutIfNeeded"/>).</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Runs the four passes now.</summary>
    public void RunLayout()
    {
        _dirty = false;
        CalculateLayoutInputHorizontal();
        CalculateLayoutInputVertical();
        SetLayoutHorizontal();
        SetLayoutVertical();
        Remember();
    }

    /// <summary>Runs the passes if something they depend on changed; true if they ran.</summary>
    public bool UpdateLayoutIfNeeded()
    {
        if (!IsRunning || !(_dirty || Changed()))
        {
            return false;
        }
        RunLayout();
        return true;
    }

    /// <summary>
    /// Places <paramref name="rect"/> on one axis (0 horizontal, 1 vertical) at <paramref name="pos"/>
    /// with <paramref name="size"/>, measured from the group's left edge (horizontal) or top edge
    /// (vertical). The child's anchors on that axis move to that edge.
    /// </summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect is null)
        {
            return;
        }
        Vector2 aMin = rect.AnchorMin, aMax = rect.AnchorMax, ap = rect.AnchoredPosition, sd = rect.SizeDelta;
        if (axis == 0)
        {
            aMin.X = 0;
            aMax.X = 0;
            sd.X = size;
            ap.X = pos + size * rect.Pivot.X;
        }
        else
        {
            aMin.Y = 1;
            aMax.Y = 1;
            sd.Y = size;
            ap.Y = -pos - size * (1f - rect.Pivot.Y);
        }
        rect.AnchorMin = aMin;
        rect.AnchorMax = aMax;
        rect.SizeDelta = sd;
        rect.AnchoredPosition = ap;
    }

    /// <summary>Updates every running layout group of a world, parents before children, so nested
    /// groups settle in one call (the renderer calls this before drawing).</summary>
    public static void UpdateAll(World world)
    {
        List<Canvas> canvases = _canvases ??= [];
        Canvas.GetCanvases(world, canvases);
        foreach (Canvas c in canvases)
        {
            UpdateIn(c.SceneObject);
        }
    }

    [ThreadStatic] private static List<Canvas>? _canvases;

    protected internal override void OnEnabled() => _dirty = true;

    protected internal override void OnFrame() => UpdateLayoutIfNeeded();

    private static void UpdateIn(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup g)
            {
                g.UpdateLayoutIfNeeded();
            }
        }
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            UpdateIn(children[i].SceneObject);
        }
    }

    private void CollectChildren(List<RectTransform> into)
    {
        IReadOnlyList<Transform> children = Transform.Children;
        for (int c = 0; c < children.Count; c++)
        {
            SceneObject o = children[c].SceneObject;
            if (o.ActiveInHierarchy && o.GetComponent<RectTransform>() is { IgnoreLayout: false } rt)
            {
                into.Add(rt);
            }
        }
    }

    private void Remember()
    {
        Seen.Clear();
        CollectChildren(Seen);
        _seenSize = RectTransform.Size;
    }

    private bool Changed()
    {
        if (RectTransform.Size != _seenSize)
        {
            return true;
        }
        int i = 0;
        IReadOnlyList<Transform> children = Transform.Children;
        for (int c = 0; c < children.Count; c++)
        {
            SceneObject o = children[c].SceneObject;
            if (o.ActiveInHierarchy && o.GetComponent<RectTransform>() is { IgnoreLayout: false } rt)
            {
                if (i >= Seen.Count || Seen[i] != rt)
                {
                    return true;
                }
                i++;
            }
        }
        return i != Seen.Count;
    }
}
