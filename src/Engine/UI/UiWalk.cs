namespace Engine;

/// <summary>
/// What a walk down a canvas knows at one object: its rectangle, its space to screen pixels (to the
/// scene on a world canvas),
/// and what the canvas groups above (and on it) allow. Walking down passes this along, so each
/// widget costs one matrix product instead of a climb to the canvas per question.
/// </summary>
internal readonly struct UiNode(Matrix4x4 toScreen, UiRect rect, float alpha, bool blocksPointer)
{
    public readonly Matrix4x4 ToScreen = toScreen;
    public readonly UiRect Rect = rect;
    public readonly float Alpha = alpha;
    public readonly bool BlocksPointer = blocksPointer;

    /// <summary>The root of a screen canvas.</summary>
    public static UiNode Root(Canvas canvas)
    {
        RectTransform rt = canvas.RectTransform;
        Vector2 size = canvas.Size;
        float s = canvas.ScaleFactor;
        var node = new UiNode(rt.LocalToParent * Matrix4x4.CreateScale(s, s, 1f), rt.RectOf(size), 1f, true);
        return node.WithGroups(canvas.SceneObject);
    }

    /// <summary>The node of a world canvas's root object: only its groups apply (its placement is the canvas's).</summary>
    public UiNode Child(SceneObject obj, bool isRoot) => isRoot ? WithGroups(obj) : Child(obj);

    /// <summary>The node of a child object; an object without a rectangle shares its parent's.</summary>
    public UiNode Child(SceneObject obj)
    {
        if (obj.GetComponent<RectTransform>() is not { } rt)
        {
            return WithGroups(obj);
        }
        Vector2 size = rt.SizeIn(Rect.Size);
        var node = new UiNode(rt.LocalToParentIn(Rect) * ToScreen, rt.RectOf(size), Alpha, BlocksPointer);
        return node.WithGroups(obj);
    }

    public UiQuad Quad
    {
        get
        {
            UiRect r = Rect;
            return new UiQuad(Apply(r.X, r.Y), Apply(r.X, r.Y + r.Height), Apply(r.X + r.Width, r.Y + r.Height), Apply(r.X + r.Width, r.Y));
        }
    }

    private UiNode WithGroups(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsRunning: true } g)
            {
                float alpha = g.Alpha * (g.IgnoreParentGroups ? 1f : Alpha);
                bool blocks = g.BlocksPointer && (g.IgnoreParentGroups || BlocksPointer);
                return new UiNode(ToScreen, Rect, alpha, blocks);
            }
        }
        return this;
    }

    private Vector2 Apply(float x, float y)
    {
        Vector3 v = Vector3.Transform(new Vector3(x, y, 0), ToScreen);
        return new Vector2(v.X, v.Y);
    }
}

/// <summary>What a draw-list walk makes of one visible graphic at its node.</summary>
internal interface IUiWalkItem<TSelf> where TSelf : struct
{
    static abstract TSelf At(Graphic graphic, Canvas canvas, in UiNode node, Color color);
}

internal static class UiGraphicWalk
{
    /// <summary>
    /// Collects the running graphics below <paramref name="obj"/> (itself included) depth first, a
    /// parent before its children, skipping inactive objects with what is under them. A graphic
    /// whose colour, with the groups' alpha, is not above zero is left out: nothing would show.
    /// </summary>
    public static void Collect<T>(Canvas canvas, SceneObject obj, in UiNode node, List<T> into)
        where T : struct, IUiWalkItem<T>
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsRunning: true } g)
            {
                Color color = g.Tinted(g.Color, node.Alpha);
                if (color.a > 0f)
                {
                    into.Add(T.At(g, canvas, node, color));
                }
            }
        }
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (child.ActiveInHierarchy)
            {
                Collect(canvas, child, node.Child(child), into);
            }
        }
    }
}
