using Engine;

namespace Game.Tests.Gui;

/// <summary>Whether a tutorial hand lies over the text of a button's label, by their screen boxes.</summary>
internal static class HandCoverage
{
    /// <summary>The hand's images (under <paramref name="hand"/>) that overlap the label text of <paramref name="button"/>, with their boxes.</summary>
    public static List<string> Covering(RectTransform hand, RectTransform button)
    {
        Label label = button.SceneObject.GetComponentInChildren<Label>()!;
        List<Box> text = TextBoxes(label);
        Assert.NotEmpty(text);
        var covering = new List<string>();
        foreach (UiImage part in hand.SceneObject.GetComponentsInChildren<UiImage>())
        {
            Box box = Box.Around(part.RectTransform.ScreenQuad);
            covering.AddRange(text.Where(t => t.Overlaps(box)).Select(t => $"{part.Name} ({box}) over {t}"));
        }
        return covering;
    }

    /// <summary>The screen boxes (y up) of a label's laid-out runs, one line high each.</summary>
    private static List<Box> TextBoxes(Label label)
    {
        UiQuad q = label.RectTransform.ScreenQuad;
        float scale = (q.TopRight.X - q.TopLeft.X) / label.RectTransform.Size.X;
        return label.Runs.Where(r => r.Text.Trim().Length > 0).Select(r =>
        {
            float left = q.TopLeft.X + r.Position.X * scale, top = q.TopLeft.Y - r.Position.Y * scale;
            return new Box(left, top - TextMeasure.Current.LineHeight(r.Size) * scale, left + r.Width * scale, top);
        }).ToList();
    }

    private readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
    {
        public static Box Around(UiQuad q)
        {
            Vector2[] c = [q.BottomLeft, q.TopLeft, q.TopRight, q.BottomRight];
            return new Box(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
        }

        public bool Overlaps(Box o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
    }
}
