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

    [NonSerialized] private readonly List<RectTransform> _rectChildren = [];
    [NonSerialized] private readonly List<RectTransform> _seen = [];
    [NonSerialized] private Vector2 _seenSize = new(float.NaN);
    [NonSerialized] private bool _dirty = true;
    [NonSerialized] private RectTransform? _rect;

    /// <summary>The children taking part, as of the last horizontal input pass.</summary>
    public IReadOnlyList<RectTransform> RectChildren => _rectChildren;

    public RectTransform RectTransform => _rect is { IsAlive: true } r ? r : _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The first pass: collects the children that take part.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        CollectChildren(_rectChildren);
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
        var canvases = new List<Canvas>();
        Canvas.GetCanvases(world, canvases);
        foreach (Canvas c in canvases)
        {
            UpdateIn(c.SceneObject);
        }
    }

    protected internal override void OnEnabled() => _dirty = true;

    protected internal override void OnFrame() => UpdateLayoutIfNeeded();

    private static void UpdateIn(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (Component c in obj.Components)
        {
            if (c is LayoutGroup g)
            {
                g.UpdateLayoutIfNeeded();
            }
        }
        foreach (Transform child in obj.Transform.Children)
        {
            UpdateIn(child.SceneObject);
        }
    }

    private void CollectChildren(List<RectTransform> into)
    {
        foreach (Transform child in Transform.Children)
        {
            SceneObject o = child.SceneObject;
            if (o.ActiveInHierarchy && o.GetComponent<RectTransform>() is { IgnoreLayout: false } rt)
            {
                into.Add(rt);
            }
        }
    }

    private void Remember()
    {
        _seen.Clear();
        CollectChildren(_seen);
        _seenSize = RectTransform.Size;
    }

    private bool Changed()
    {
        if (RectTransform.Size != _seenSize)
        {
            return true;
        }
        int i = 0;
        foreach (Transform child in Transform.Children)
        {
            SceneObject o = child.SceneObject;
            if (o.ActiveInHierarchy && o.GetComponent<RectTransform>() is { IgnoreLayout: false } rt)
            {
                if (i >= _seen.Count || _seen[i] != rt)
                {
                    return true;
                }
                i++;
            }
        }
        return i != _seen.Count;
    }
}
