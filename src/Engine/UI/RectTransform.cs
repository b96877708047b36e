namespace Engine;

/// <summary>
/// The rectangle of an interface widget, placed in its parent's rectangle.
/// Units are the canvas's (screen pixels, unless the canvas scales to a reference size); y is up.
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>/<see cref="AnchorMax"/>: fractions of the parent rectangle that the
/// corners hang from; equal anchors give a fixed size, spread anchors stretch with the parent.</item>
/// <item><see cref="SizeDelta"/>: the size beyond the anchors' span (the size itself for equal anchors).</item>
/// <item><see cref="Pivot"/>: the point of the own rectangle (fractions) that
/// <see cref="AnchoredPosition"/> places, measured from the anchors' pivot-weighted reference point,
/// and about which the object's transform rotates and scales.</item>
/// </list>
/// Rotation and scale come from the object's <see cref="Transform"/> (local rotation and scale), so
/// transform tweens turn widgets. The root of a screen canvas always covers the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Left out of its parent's layout group.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Grows on every change of the own placement values (not the parent's).</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The parent widget's rectangle, or none at the root of a canvas.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The canvas this widget is on (the nearest ancestor canvas), or none.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The own rectangle in local units, relative to the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            Vector2 size = Size;
            return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The size after the anchors are applied to the parent's rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot(out Canvas? canvas) && canvas!.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                return canvas.Size;
            }
            Vector2 parent = ParentRect?.Size ?? Vector2.Zero;
            return (_anchorMax - _anchorMin) * parent + _sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parent = ParentRect?.Size ?? Vector2.Zero;
        Vector2 d = _sizeDelta;
        if (axis == 0)
        {
            d.X = size - (_anchorMax.X - _anchorMin.X) * parent.X;
        }
        else
        {
            d.Y = size - (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        }
        SizeDelta = d;
    }

    /// <summary>Where the pivot sits in the parent's local space (whose origin is the parent's pivot).</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            if (IsCanvasRoot(out _))
            {
                return Vector2.Zero;
            }
            RectTransform? parent = ParentRect;
            if (parent is null)
            {
                return _anchoredPosition;
            }
            UiRect pr = parent.Rect;
            Vector2 reference = pr.Min + pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            return reference + _anchoredPosition;
        }
    }

    /// <summary>Local space (pivot at the origin) to the parent's local space.</summary>
    public Matrix4x4 LocalToParent
    {
        get
        {
            if (IsCanvasRoot(out Canvas? canvas))
            {
                // A screen canvas's root spans the canvas, its pivot at pivot × size; a world canvas's
                // root is placed by the canvas object's transform (see Canvas.CanvasToWorld).
                Vector2 size = canvas!.Size;
                return canvas.RenderMode == CanvasRenderMode.ScreenSpace
                    ? Matrix4x4.CreateTranslation(_pivot.X * size.X, _pivot.Y * size.Y, 0)
                    : Matrix4x4.Identity;
            }
            return PlaceAt(LocalPivotPosition);
        }
    }

    /// <summary>The size inside a parent of <paramref name="parentSize"/>.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>The own rectangle (relative to the pivot) for a size.</summary>
    internal UiRect RectOf(Vector2 size) => new(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Local space to the space of a parent whose rectangle is <paramref name="parentRect"/>.</summary>
    internal Matrix4x4 LocalToParentIn(UiRect parentRect) =>
        PlaceAt(parentRect.Min + parentRect.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot) + _anchoredPosition);

    private Matrix4x4 PlaceAt(Vector2 pivotPosition)
    {
        Transform t = Transform;
        Quaternion r = t.LocalRotation;
        Vector3 s = t.LocalScale;
        Matrix4x4 move = Matrix4x4.CreateTranslation(pivotPosition.X, pivotPosition.Y, 0);
        // Most widgets are neither turned nor scaled.
        if (r.IsIdentity && s == Vector3.One)
        {
            return move;
        }
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * move;
    }

    /// <summary>Local space to canvas space (canvas units, origin at the canvas's bottom-left).</summary>
    public Matrix4x4 LocalToCanvas
    {
        get
        {
            Matrix4x4 m = LocalToParent;
            for (RectTransform? p = IsCanvasRoot(out _) ? null : ParentRect; p is not null; p = p.IsCanvasRoot(out _) ? null : p.ParentRect)
            {
                m *= p.LocalToParent;
            }
            return m;
        }
    }

    /// <summary>Local space to screen pixels (origin bottom-left) for a screen canvas.</summary>
    public Matrix4x4 LocalToScreen
    {
        get
        {
            Canvas? canvas = Canvas;
            float s = canvas?.ScaleFactor ?? 1f;
            return LocalToCanvas * Matrix4x4.CreateScale(s, s, 1f);
        }
    }

    /// <summary>The rectangle's corners on the screen, after rotation and scale.</summary>
    public UiQuad ScreenQuad
    {
        get
        {
            Matrix4x4 m = LocalToScreen;
            UiRect r = Rect;
            return new UiQuad(Apply(m, r.X, r.Y), Apply(m, r.X, r.Y + r.Height), Apply(m, r.X + r.Width, r.Y + r.Height), Apply(m, r.X + r.Width, r.Y));
        }
    }

    /// <summary>The rectangle's corners in the world for a world-space canvas (bottom-left, top-left, top-right, bottom-right).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Canvas? canvas = Canvas;
        Matrix4x4 m = LocalToCanvas * (canvas?.CanvasToWorld ?? Matrix4x4.Identity);
        UiRect r = Rect;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
    }

    /// <summary>A screen point (pixels, origin bottom-left) in this rectangle's local space; false if the plane is edge-on.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix4x4.Invert(LocalToScreen, out Matrix4x4 inv))
        {
            local = default;
            return false;
        }
        Vector3 l = Vector3.Transform(new Vector3(screen, 0), inv);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Whether the screen point lies inside the rectangle as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out Vector2 local) && Rect.Contains(local);

    internal bool IsCanvasRoot(out Canvas? canvas)
    {
        canvas = SceneObject.GetComponent<Canvas>();
        return canvas is { IsRoot: true };
    }

    private static Vector2 Apply(Matrix4x4 m, float x, float y)
    {
        Vector3 v = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(v.X, v.Y);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            Version++;
        }
    }
}
