/*
 * Describes a rectangle by its lower-left corner and size, in whatever unit the caller picks.
 */
namespace Engine;

/// <summary>A rectangle with its origin at the bottom-left (normalised viewport or pixels).</summary>
public struct ViewportRect
{
    public float x;
    public float y;
    public float width;
    public float height;

    public ViewportRect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public static ViewportRect Full => new(0, 0, 1, 1);

    /// <summary>
    /// Left and bottom edges are inside, right and top are not: Full contains (0, 0) but not (1,
    /// 1).
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.Y >= y && p.X < x + width && p.Y < y + height;

    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}
