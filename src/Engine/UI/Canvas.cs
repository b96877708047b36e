namespace Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view; one unit is one screen pixel divided by the scale factor.</summary>
    ScreenSpace,
    /// <summary>A flat panel in the scene at the canvas object, <see cref="Canvas.PixelsPerUnit"/> interface units per scene unit.</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface. A screen canvas covers the screen: its units are screen pixels, or,
/// with <see cref="ReferenceResolution"/> set, pixels of that reference size scaled to the real
/// screen (blending between matching the width and the height by <see cref="MatchWidthOrHeight"/>,
/// or, with <see cref="MatchByAspect"/>, matching whichever keeps the whole reference area on the screen).
/// Canvases draw in <see cref="SortOrder"/> (higher on top; equal orders in the order they were
/// enabled), widgets inside a canvas in hierarchy order (children over parents, later siblings over
/// earlier ones). Pointer input reaches screen canvases only; world canvases are for display.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> Running = [];

    /// <summary>The size every screen interface of the game is laid out for.</summary>
    public static readonly Vector2 DefaultReference = new(1280, 720);

    /// <summary>
    /// Screen pixels per unit for a layout made at <paramref name="reference"/> size: the width is
    /// matched on screens narrower than the reference's aspect, the height on wider ones, so the
    /// reference area always fits and the extra room goes to one axis.
    /// </summary>
    public static float FitScale(Vector2 screen, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    public int SortOrder { get; set; }

    /// <summary>Zero for none: units are screen pixels times <see cref="ConstantScale"/>'s inverse.</summary>
    public Vector2 ReferenceResolution { get; set; }

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between them a geometric blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Matches the width or the height by the screen's aspect (see <see cref="FitScale"/>) instead of the blend.</summary>
    public bool MatchByAspect { get; set; }

    /// <summary>Screen pixels per canvas unit when no reference resolution is set.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Interface units per scene unit on a world canvas.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace)
            {
                return 1f;
            }
            Vector2 reference = ReferenceResolution;
            if (reference.X <= 0 || reference.Y <= 0)
            {
                return ConstantScale > 0 ? ConstantScale : 1f;
            }
            Vector2 screen = ScreenSize;
            if (MatchByAspect)
            {
                return FitScale(screen, reference);
            }
            float logW = MathF.Log2(screen.X / reference.X);
            float logH = MathF.Log2(screen.Y / reference.Y);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logW + (logH - logW) * match);
        }
    }

    /// <summary>The screen in pixels, as the input layer reports it this frame.</summary>
    public Vector2 ScreenSize => new(World.Input.ScreenWidth, World.Input.ScreenHeight);

    /// <summary>The canvas's size in its own units (the root rectangle's size on a world canvas).</summary>
    public Vector2 Size => RenderMode == CanvasRenderMode.ScreenSpace
        ? ScreenSize / ScaleFactor
        : (GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero);

    /// <summary>No canvas above this one: it owns its widgets' placement and drawing.</summary>
    public bool IsRoot
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Canvas units to scene units for a world canvas.</summary>
    public Matrix4x4 CanvasToWorld => Matrix4x4.CreateScale(1f / Math.Max(PixelsPerUnit, 1e-6f)) * Transform.LocalToWorld;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The running root canvases of a world in drawing order (lowest first).</summary>
    public static void GetCanvases(World world, List<Canvas> into)
    {
        into.Clear();
        foreach (Canvas c in Running)
        {
            if (c.World == world && c.IsRunning && c.IsRoot)
            {
                into.Add(c);
            }
        }
        // Insertion sort keeps equal orders in enabling order without allocating.
        for (int i = 1; i < into.Count; i++)
        {
            Canvas c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortOrder > c.SortOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    protected internal override void OnCreated()
    {
        _ = RectTransform;
    }

    protected internal override void OnEnabled() => Running.Add(this);

    protected internal override void OnDisabled() => Running.Remove(this);
}
