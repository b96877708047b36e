using System.Numerics;
using Engine;

/// <summary>
/// The tutorial hand's drawing: a pointing finger over a palm, each with a dark rim so the hand
/// reads on light and dark screens alike. The fingertip is at the top centre of <c>turn</c>.
/// </summary>
public static class HandShape
{
    public static readonly Vector2 Size = new(64, 96);

    public static void Add(RectTransform turn)
    {
        var skin = new Color(1f, 0.93f, 0.85f, 0.95f);
        var outline = new Color(0.2f, 0.15f, 0.12f, 0.9f);
        foreach (var (name, pos, size, color, corner) in new[]
        {
            ("Finger outline", new Vector2(0, -25), new Vector2(22, 52), outline, 11f),
            ("Palm outline", new Vector2(4, -70), new Vector2(54, 50), outline, 16f),
            ("Finger", new Vector2(0, -25), new Vector2(16, 46), skin, 8f),
            ("Palm", new Vector2(4, -70), new Vector2(48, 44), skin, 14f),
        })
        {
            RectTransform part = Ui.CreateRect(name, turn.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), pos, size);
            Ui.AddImage(part, color, corner).RaycastTarget = false;
        }
    }
}
