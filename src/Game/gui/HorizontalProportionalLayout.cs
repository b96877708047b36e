using System.Numerics;
using Engine;

/// <summary>
/// Lays its children out in one row: child i gets proportions[i] of the free width (the width
/// inside the padding minus the spacing), every child spans the full height inside the padding.
/// Weights are not normalised: a sum below 1 leaves a gap at the end, above 1 overflows. Missing
/// weights are filled with 0.1 and kept; surplus ones are ignored. All work is in the first pass.
/// </summary>
public class HorizontalProportionalLayout : LayoutGroup
{
    public List<float> proportions = [];
    public float spacing;

    /// <summary>The size given to the last child in the last pass.</summary>
    public Vector2 cellSize;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        ProportionalLayout.FillMissing(proportions, RectChildren.Count);
        Vector2 size = RectTransform.Size;
        float w = size.X, h = size.Y;
        float t = padding.top, b = padding.bottom, l = padding.left, r = padding.right;
        int n = RectChildren.Count;
        if (n == 0)
        {
            return;
        }
        float free = w - l - r - spacing * (n - 1);
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            cellSize = new Vector2(free * proportions[i], h - t - b);
            SetChildAlongAxis(RectChildren[i], 0, s + spacing * i + l, cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, t, cellSize.Y);
            s += cellSize.X;
        }
    }

    public override void CalculateLayoutInputVertical() { }

    public override void SetLayoutHorizontal() { }

    public override void SetLayoutVertical() { }
}

/// <summary>The column form of <see cref="HorizontalProportionalLayout"/>: children follow each other
/// downward from the top padding, each spanning the full width inside the padding.</summary>
public class VerticalProportionalLayout : LayoutGroup
{
    public List<float> proportions = [];
    public float spacing;

    /// <summary>The size given to the last child in the last pass.</summary>
    public Vector2 cellSize;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        ProportionalLayout.FillMissing(proportions, RectChildren.Count);
        Vector2 size = RectTransform.Size;
        float w = size.X, h = size.Y;
        float t = padding.top, b = padding.bottom, l = padding.left, r = padding.right;
        int n = RectChildren.Count;
        if (n == 0)
        {
            return;
        }
        float free = h - t - b - spacing * (n - 1);
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            cellSize = new Vector2(w - l - r, free * proportions[i]);
            SetChildAlongAxis(RectChildren[i], 0, l, cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, s + spacing * i + t, cellSize.Y);
            s += cellSize.Y;
        }
    }

    public override void CalculateLayoutInputVertical() { }

    public override void SetLayoutHorizontal() { }

    public override void SetLayoutVertical() { }
}

internal static class ProportionalLayout
{
    public const float MissingWeight = 0.1f;

    public static void FillMissing(List<float> proportions, int children)
    {
        while (proportions.Count < children)
        {
            proportions.Add(MissingWeight);
        }
    }
}
