namespace Engine;

/// <summary>An axis-aligned rectangle in interface units: the corner with the smallest x and y, and the size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>The four corners of a widget on the screen, in screen pixels (origin bottom-left, y up),
/// in the order bottom-left, top-left, top-right, bottom-right of the widget's own rectangle.</summary>
public readonly record struct UiQuad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    /// <summary>The same corners with the origin at the top-left of the screen and y down (window space).</summary>
    public UiQuad ToTopLeftOrigin(float screenHeight) => new(Flip(BottomLeft, screenHeight), Flip(TopLeft, screenHeight),
        Flip(TopRight, screenHeight), Flip(BottomRight, screenHeight));

    /// <summary>Whether the point lies inside (any convex corner order); a quad without area contains nothing.</summary>
    public bool Contains(Vector2 p)
    {
        if (MathF.Abs(Cross(TopLeft - BottomLeft, BottomRight - BottomLeft)) < 1e-6f)
        {
            return false;
        }
        float a = Cross(TopLeft - BottomLeft, p - BottomLeft);
        float b = Cross(TopRight - TopLeft, p - TopLeft);
        float c = Cross(BottomRight - TopRight, p - TopRight);
        float d = Cross(BottomLeft - BottomRight, p - BottomRight);
        return (a >= 0 && b >= 0 && c >= 0 && d >= 0) || (a <= 0 && b <= 0 && c <= 0 && d <= 0);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static Vector2 Flip(Vector2 p, float h) => new(p.X, h - p.Y);
}

/// <summary>Padding of a layout group, in whole interface units.</summary>
[Serializable]
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int Horizontal => left + right;
    public int Vertical => top + bottom;
}
