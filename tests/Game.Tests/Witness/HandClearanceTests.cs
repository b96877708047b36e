using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Witness;

/// <summary>The tutorial hand, with the pointer on a button, leaves that button's label to be read.</summary>
[Collection(ConfigurationStateCollection.Name)]
public sealed class HandClearanceTests : IDisposable
{
    private readonly WitnessRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1440)]
    public void The_hand_leaves_the_label_under_the_pointer_readable(int width, int height)
    {
        _rig.Input.Resize(width, height);
        _rig.Seconds(0.8f);
        AssertClear("Start");
        _rig.Press("Start");
        _rig.Seconds(0.8f);
        foreach (string button in new[] { "Task", "Mannequin", "Done", "Rubber", "Clear" }) AssertClear(button);
        _rig.TapAt(_rig.FieldPoint("NAME"));
        _rig.Seconds(0.8f);
        foreach (string button in new[] { "Key Q", "Key G", "Key M", "Key back", "OK" }) AssertClear(button);
    }

    [Fact]
    public void Over_a_button_the_hand_thins_and_off_it_comes_back_whole()
    {
        _rig.Seconds(0.8f);
        CanvasGroup hand = _rig.Find<RectTransform>("Hand position").SceneObject.GetComponent<CanvasGroup>()!;
        CanvasGroup thin = _rig.Find<RectTransform>("Hand rotation").SceneObject.GetComponent<CanvasGroup>()!;
        UiQuad start = _rig.Find<RectTransform>("Start").ScreenQuad;
        _rig.Input.MovePointer((start.BottomLeft + start.TopRight) * 0.5f);
        _rig.Seconds(0.3f);
        Assert.InRange(thin.Alpha, 0.3f, 0.6f);
        Assert.Equal(1f, hand.Alpha); // the show/hide fade is left alone
        _rig.Input.MovePointer(new Vector2(900, 400));
        _rig.Seconds(0.3f);
        Assert.Equal(1f, thin.Alpha);
    }

    private void AssertClear(string buttonName)
    {
        RectTransform button = _rig.World.FindAll<RectTransform>().Single(r => r.Name == buttonName && r.SceneObject.ActiveInHierarchy);
        UiQuad q = button.ScreenQuad;
        _rig.Input.MovePointer((q.BottomLeft + q.TopRight) * 0.5f);
        _rig.Frames(2);
        Label label = button.SceneObject.GetComponentInChildren<Label>()!;
        IReadOnlyList<Box> text = TextBoxes(label);
        Assert.NotEmpty(text);
        RectTransform turn = _rig.Find<RectTransform>("Hand rotation");
        foreach (UiImage part in turn.SceneObject.GetComponentsInChildren<UiImage>())
        {
            Box hand = Box.Around(part.RectTransform.ScreenQuad);
            List<Box> covered = text.Where(t => t.Overlaps(hand)).ToList();
            Assert.True(covered.Count == 0, $"{part.Name} ({hand}) covers the label of {buttonName} ({string.Join(", ", covered)})");
        }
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
