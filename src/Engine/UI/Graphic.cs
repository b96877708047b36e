namespace Engine;

/// <summary>
/// A visible widget: a coloured rectangle of some kind on a canvas. The colour drawn is
/// <see cref="Color"/> times the tint of a selectable driving it, with the alpha of the canvas
/// groups above multiplied in. With <see cref="RaycastTarget"/> the widget takes the pointer:
/// presses on it go to the nearest selectable on it or above it, and do not reach widgets below.
/// </summary>
public abstract class Graphic : Behaviour
{
    [NonSerialized] private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a selectable (hover, pressed, disabled); white otherwise.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || !_rect.IsAlive)
            {
                _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            }
            return _rect;
        }
    }

    /// <summary>The colour as drawn: colour × tint, alpha × the canvas groups' alpha.</summary>
    public Color DrawColor => Tinted(Color, CanvasGroup.EffectiveAlpha(SceneObject));

    /// <summary><paramref name="color"/> as this widget draws it: times its tint, alpha times <paramref name="groupAlpha"/>.</summary>
    internal Color Tinted(Color color, float groupAlpha)
    {
        Color c = color * Tint;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Whether a press at this screen point lands on the widget.</summary>
    public virtual bool TakesPointerAt(Vector2 screen) =>
        RaycastTarget && IsRunning && CanvasGroup.AllowsPointer(SceneObject) && RectTransform.ContainsScreenPoint(screen);

    protected internal override void OnCreated() => _ = RectTransform;
}

/// <summary>A filled rectangle, optionally textured and with rounded corners.</summary>
public sealed class UiImage : Graphic
{
    /// <summary>Stretched over the rectangle; none draws the plain colour.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units; 0 for sharp corners.</summary>
    public float CornerRadius { get; set; }
}
