using System.Numerics;
using Engine;

/// <summary>
/// Lays its children out in one line along <see cref="MainAxis"/>: child i gets proportions[i] of
/// the free length (the length inside the padding minus the spacing), every child spans the full
/// cross length inside the padding. Weights are not normalised: a sum below 1 leaves a gap at the
/// end, above 1 overflows. Missing weights are filled with 0.1 and kept; surplus ones are ignored.
/// All work is in the first pass.
/// </summary>
public abstract class ProportionalLayoutGroup : LayoutGroup
{
    private const float MissingWeight = 0.1f;

    public List<float> proportions = [];
    public float spacing;

    /// <summary>The size given to the last child in the last pass.</summary>
    public Vector2 cellSize;

    /// <summary>0 for a row (children left to right), 1 for a column (top to bottom).</summary>
    protected abstract int MainAxis { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        while (proportions.Count < RectChildren.Count)
        {
            proportions.Add(MissingWeight);
        }
        Vector2 size = RectTransform.Size;
        int n = RectChildren.Count;
        if (n == 0)
        {
            return;
        }
        bool row = MainAxis == 0;
        float l = padding.left, r = padding.right, t = padding.top, b = padding.bottom;
        float mainLength = row ? size.X : size.Y, crossLength = row ? size.Y : size.X;
        float mainStart = row ? l : t, mainEnd = row ? r : b;
        float crossStart = row ? t : l, crossEnd = row ? b : r;
        float free = mainLength - mainStart - mainEnd - spacing * (n - 1);
        float cross = crossLength - crossStart - crossEnd;
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            float main = free * proportions[i];
            cellSize = row ? new Vector2(main, cross) : new Vector2(cross, main);
            SetChildAlongAxis(RectChildren[i], MainAxis, s + spacing * i + mainStart, main);
            SetChildAlongAxis(RectChildren[i], 1 - MainAxis, crossStart, cross);
            s += main;
        }
    }

    public override void CalculateLayoutInputVertical() { }

    public override void SetLayoutHorizontal() { }

    public override void SetLayoutVertical() { }
}

/// <summary>A row: children share the free width by weight and span the full height.</summary>
public class HorizontalProportionalLayout : ProportionalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>A column: children follow each other downward from the top padding, each spanning the full width.</summary>
public class VerticalProportionalLayout : ProportionalLayoutGroup
{
    protected override int MainAxis => 1;
}
