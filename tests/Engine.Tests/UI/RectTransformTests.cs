/*
 * Checks the geometry of rectangles: anchors, pivots, rotation, scale, canvas scaling and canvases
 * placed in the scene. The tests build widgets with Ui.CreateRect on a 1280 × 720 screen and
 * compare their corners with values worked out by hand. Screen positions have their origin at the
 * bottom left. The last test goes on to the two draw lists, since a world canvas must appear in
 * one and not in the other.
 */
using Engine;

namespace Engine.Tests.UI;

[Collection("World")]
public class RectTransformTests
{
    /// <summary>
    /// Compares to three decimals, because rotation and scaling leave small rounding errors that an
    /// exact comparison would reject.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void Anchors_pivot_and_position_place_the_rectangle_in_its_parent()
    {
        using var ui = new UiFixture();
        // Fixed size hanging from the top-right corner, pivot at its own top-right.
        var corner = Ui.CreateRect("corner", ui.Root, Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(100, 50), Vector2.One);
        UiQuad q = corner.ScreenQuad;
        // The anchor (1280, 720) plus (-10, -20) puts the top-right pivot at (1270, 700); the size
        // of 100 × 50 extends left and down from there.
        Near(new Vector2(1170, 650), q.BottomLeft);
        Near(new Vector2(1270, 700), q.TopRight);

        // Stretched horizontally with 20 in from each side, 40 high at the bottom.
        var bar = Ui.CreateRect("bar", ui.Root, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 30), new Vector2(-40, 40));
        // On a stretched axis the size is added to the parent's: 1280 - 40 = 1240. The default
        // pivot is the centre, so a height of 40 around y = 30 starts at 10.
        Assert.Equal(new Vector2(1240, 40), bar.Size);
        Near(new Vector2(20, 10), bar.ScreenQuad.BottomLeft);

        // A child is placed in its parent's rectangle, wherever the parent is.
        var child = Ui.CreateRect("child", bar.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
        Near(new Vector2(20, 10), child.ScreenQuad.BottomLeft);
    }

    [Fact]
    public void Rotation_and_scale_of_the_transform_turn_the_quad_about_the_pivot()
    {
        using var ui = new UiFixture();
        var r = Ui.CreateRect("r", ui.Root, new Vector2(100, 0), new Vector2(200, 100));
        r.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        UiQuad q = r.ScreenQuad;
        // Centre (740, 360); a quarter turn counter-clockwise makes it 100 wide and 200 high.
        Near(new Vector2(790, 260), q.BottomLeft);
        // Corners keep their names when turned: the offset (100, 50) of the top-right corner
        // becomes (-50, 100), which puts it to the left of BottomLeft.
        Near(new Vector2(690, 460), q.TopRight);
        // 90 above the centre is inside only once turned, and 90 to the right is inside only
        // before turning, so the test must use the rotated shape.
        Assert.True(r.ContainsScreenPoint(new Vector2(740, 450)));
        Assert.False(r.ContainsScreenPoint(new Vector2(830, 360)));

        r.Transform.LocalEulerAngles = Vector3.Zero;
        r.Transform.LocalScale = new Vector3(2, 2, 1);
        // Doubled about the centre (740, 360), the rectangle is 400 × 200, so its corner is 200 to
        // the left and 100 down.
        Near(new Vector2(540, 260), r.ScreenQuad.BottomLeft);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    public void A_reference_resolution_scales_canvas_units_to_the_screen(int w, int h, float match, float scale)
    {
        using var ui = new UiFixture();
        ui.Input.Resize(w, h);
        ui.Step();
        Canvas c = Ui.CreateCanvas("scaled", referenceResolution: new Vector2(1280, 720), matchWidthOrHeight: match);
        // A match of 0 takes the width ratio, 2560 / 1280 = 2, and a match of 1 the height ratio,
        // 720 / 720 = 1.
        Assert.Equal(scale, c.ScaleFactor, 4);
        // The canvas measures the screen in its own units: 2560 × 720 at scale 2 is 1280 × 360.
        Assert.Equal(new Vector2(w, h) / scale, c.Size);
        var r = Ui.CreateRect("r", c.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        Near(new Vector2(100 * scale, 100 * scale), r.ScreenQuad.TopRight);
    }

    [Fact]
    public void A_world_canvas_maps_units_into_the_scene()
    {
        using var ui = new UiFixture();
        Canvas c = Ui.CreateCanvas("world");
        c.RenderMode = CanvasRenderMode.WorldSpace;
        c.PixelsPerUnit = 100;
        c.RectTransform.SizeDelta = new Vector2(200, 100);
        c.Transform.Position = new Vector3(0, 0, 5);
        Span<Vector3> corners = stackalloc Vector3[4];
        c.RectTransform.GetWorldCorners(corners);
        // 200 × 100 at 100 pixels a unit is 2 × 1 units, centred on the canvas position. Corner 0
        // is the bottom left and corner 2 the top right.
        Assert.Equal(new Vector3(-1, -0.5f, 5), corners[0]);
        Assert.Equal(new Vector3(1, 0.5f, 5), corners[2]);

        // A label on it is listed for drawing in the scene, not on the screen.
        var field = Ui.CreateRect("field", c.Transform, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-20, -20));
        Label label = Ui.AddLabel(field, "Name", 20, Color.Black, TextAnchor.UpperLeft);
        var screenItems = new List<UiDrawItem>();
        UiDrawList.Collect(ui.World, screenItems);
        Assert.DoesNotContain(screenItems, i => i.Graphic == label);
        var items = new List<UiWorldItem>();
        UiWorldDrawList.Collect(ui.World, items);
        UiWorldItem item = Assert.Single(items);
        Span<Vector3> own = stackalloc Vector3[4];
        field.GetWorldCorners(own);
        item.GetCorners(corners);
        Assert.Equal(own[0], corners[0]);
        // The field is 20 smaller than the canvas on each axis, so 10 pixels or 0.1 units are
        // taken off each side.
        Assert.True(Vector3.Distance(new Vector3(-0.9f, -0.4f, 5), corners[0]) < 1e-5f);
        // Text space starts at the top-left corner of the field.
        Vector3 top = item.TextToWorld(label.Runs[0].Position);
        Assert.Equal(-0.9f, top.X, 4);
        // Text runs downwards from the top, so the first run maps to the field's upper edge, 0.5 -
        // 0.1 = 0.4.
        Assert.Equal(0.4f, top.Y, 4);
    }
}
