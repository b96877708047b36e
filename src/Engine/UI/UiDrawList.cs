namespace Engine;

public enum UiDrawKind
{
    Image,
    Text,
}

/// <summary>
/// One widget to draw, in screen pixels with the origin at the bottom-left (y up), as
/// <see cref="UiDrawList"/> collects them. <see cref="Quad"/> is the widget's rectangle after
/// rotation and scale; <see cref="Color"/> already carries the tint and the canvas groups' alpha.
/// For a label, each run of <see cref="Label.Runs"/> is drawn at <see cref="RunTopLeft"/> with
/// font size <see cref="RunSize"/> and colour <see cref="RunColor"/>, turned by <see cref="Rotation"/>.
/// </summary>
public readonly struct UiDrawItem : IUiWalkItem<UiDrawItem>
{
    private readonly Matrix4x4 _localToScreen;
    private readonly UiRect _rect;
    private readonly float _groupAlpha;

    internal UiDrawItem(Graphic graphic, Canvas canvas, Matrix4x4 localToScreen, UiRect rect, UiQuad quad, Color color, float groupAlpha)
    {
        _groupAlpha = groupAlpha;
        Graphic = graphic;
        Canvas = canvas;
        _localToScreen = localToScreen;
        _rect = rect;
        Quad = quad;
        Color = color;
    }

    static UiDrawItem IUiWalkItem<UiDrawItem>.At(Graphic graphic, Canvas canvas, in UiNode node, Color color) =>
        new UiDrawItem(graphic, canvas, node.ToScreen, node.Rect, node.Quad, color, node.Alpha);

    public Graphic Graphic { get; }
    public Canvas Canvas { get; }
    public UiQuad Quad { get; }
    public Color Color { get; }

    public UiDrawKind Kind => Graphic is Label ? UiDrawKind.Text : UiDrawKind.Image;
    public UiImage? Image => Graphic as UiImage;
    public Label? Label => Graphic as Label;
    public Texture2D? Texture => (Graphic as UiImage)?.Texture;

    /// <summary>Screen pixels per widget unit (the canvas scale times the widget's own scale).</summary>
    public float Scale => new Vector2(_localToScreen.M11, _localToScreen.M12).Length();

    /// <summary>The widget's turn on the screen in degrees, counter-clockwise (y up).</summary>
    public float Rotation => MathF.Atan2(_localToScreen.M12, _localToScreen.M11) * (180f / MathF.PI);

    /// <summary>Corner radius in screen pixels.</summary>
    public float CornerRadius => ((Graphic as UiImage)?.CornerRadius ?? 0f) * Scale;

    /// <summary>A point of the label's text space (from the rectangle's top-left, y down) on the screen.</summary>
    public Vector2 TextToScreen(Vector2 textPoint)
    {
        Vector3 v = Vector3.Transform(new Vector3(_rect.X + textPoint.X, _rect.Y + _rect.Height - textPoint.Y, 0), _localToScreen);
        return new Vector2(v.X, v.Y);
    }

    public Vector2 RunTopLeft(TextRun run) => TextToScreen(run.Position);

    public float RunSize(TextRun run) => run.Size * Scale;

    /// <summary>A run's colour with the label's tint and the groups' alpha.</summary>
    public Color RunColor(TextRun run) => Graphic.Tinted(run.Color, _groupAlpha);
}

/// <summary>
/// Walks the screen canvases of a world in drawing order: canvases by sort order, inside each the
/// hierarchy depth first (a parent before its children, siblings in order). Only running graphics on
/// active objects are collected; fully transparent ones are left out. Layout groups are settled first.
/// </summary>
public static class UiDrawList
{
    [ThreadStatic] private static List<Canvas>? _canvases;

    public static void Collect(World world, List<UiDrawItem> into)
    {
        into.Clear();
        LayoutGroup.UpdateAll(world);
        List<Canvas> canvases = _canvases ??= [];
        Canvas.GetCanvases(world, canvases);
        foreach (Canvas c in canvases)
        {
            if (c.RenderMode == CanvasRenderMode.ScreenSpace && c.SceneObject.ActiveInHierarchy)
            {
                UiGraphicWalk.Collect(c, c.SceneObject, UiNode.Root(c), into);
            }
        }
    }
}
