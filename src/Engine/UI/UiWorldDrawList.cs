namespace Engine;

/// <summary>
/// One widget of a world canvas: its rectangle's corners in the scene and, for a label, where its
/// runs go. Units follow the canvas (interface units, <see cref="Canvas.PixelsPerUnit"/> to a scene
/// unit); <see cref="Color"/> carries the tint and the groups' alpha.
/// </summary>
public readonly struct UiWorldItem : IUiWalkItem<UiWorldItem>
{
    private readonly Matrix4x4 _toWorld;
    private readonly UiRect _rect;
    private readonly float _groupAlpha;

    internal UiWorldItem(Graphic graphic, Canvas canvas, Matrix4x4 toWorld, UiRect rect, Color color, float groupAlpha)
    {
        Graphic = graphic;
        Canvas = canvas;
        _toWorld = toWorld;
        _rect = rect;
        Color = color;
        _groupAlpha = groupAlpha;
    }

    static UiWorldItem IUiWalkItem<UiWorldItem>.At(Graphic graphic, Canvas canvas, in UiNode node, Color color) =>
        new UiWorldItem(graphic, canvas, node.ToScreen, node.Rect, color, node.Alpha);

    public Graphic Graphic { get; }
    public Canvas Canvas { get; }
    public Color Color { get; }
    public UiDrawKind Kind => Graphic is Label ? UiDrawKind.Text : UiDrawKind.Image;
    public Label? Label => Graphic as Label;
    public Texture2D? Texture => (Graphic as UiImage)?.Texture;

    /// <summary>The widget's local space (interface units, pivot at the origin) to the scene.</summary>
    public Matrix4x4 ToWorld => _toWorld;

    /// <summary>Bottom-left, top-left, top-right, bottom-right corners in the scene.</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        UiRect r = _rect;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), _toWorld);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), _toWorld);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), _toWorld);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), _toWorld);
    }

    /// <summary>A point of the label's text space (from the rectangle's top-left, y down) in the scene.</summary>
    public Vector3 TextToWorld(Vector2 textPoint) =>
        Vector3.Transform(new Vector3(_rect.X + textPoint.X, _rect.Y + _rect.Height - textPoint.Y, 0), _toWorld);

    public Color RunColor(TextRun run) => Graphic.Tinted(run.Color, _groupAlpha);
}

/// <summary>Collects the widgets of the world canvases (labels and images placed in the scene), in
/// hierarchy order per canvas; the renderer draws them with the scene.</summary>
public static class UiWorldDrawList
{
    [ThreadStatic] private static List<Canvas>? _canvases;

    public static void Collect(World world, List<UiWorldItem> into)
    {
        into.Clear();
        List<Canvas> canvases = _canvases ??= [];
        Canvas.GetCanvases(world, canvases);
        foreach (Canvas c in canvases)
        {
            if (c.RenderMode == CanvasRenderMode.WorldSpace && c.SceneObject.ActiveInHierarchy)
            {
                RectTransform root = c.RectTransform;
                var node = new UiNode(c.CanvasToWorld, root.RectOf(root.SizeDelta), 1f, true);
                UiGraphicWalk.Collect(c, c.SceneObject, node.Child(c.SceneObject, isRoot: true), into);
            }
        }
    }
}
