/*
 * Checks when layout groups run, where they put their children, and what the draw list holds.
 * StackLayout is a small LayoutGroup that counts its runs, so a test can change the hierarchy or a
 * rectangle, call Step and see whether exactly one more run followed. The draw list test builds
 * several canvases and compares the collected items with each widget's own rectangle, colour and
 * text placement. Screen coordinates grow upwards, while text runs are placed from their top-left
 * corner.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>Stacks children left to right, each 50 wide, and counts its runs.</summary>
public sealed class StackLayout : LayoutGroup
{
    /// <summary>
    /// Goes up once for each layout pass, which lets a test tell a rerun from a frame in which
    /// nothing was laid out.
    /// </summary>
    public int runs;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        runs++;
        for (int i = 0; i < RectChildren.Count; i++)
        {
            // Child i starts 50 × i after the left padding: with a padding of 10, the second child
            // starts at 60.
            SetChildAlongAxis(RectChildren[i], 0, padding.left + 50 * i, 50);
            // The height fills the group minus top and bottom padding, so it depends on the
            // group's size and has to be set again when that changes.
            SetChildAlongAxis(RectChildren[i], 1, padding.top, RectTransform.Size.Y - padding.Vertical);
        }
    }

    /// <summary>
    /// Both axes are already placed in the horizontal pass, so the remaining three overrides have
    /// nothing to do.
    /// </summary>
    public override void CalculateLayoutInputVertical() { }

    public override void SetLayoutHorizontal() { }

    public override void SetLayoutVertical() { }
}

[Collection("World")]
public class LayoutAndDrawTests
{
    [Fact]
    public void A_layout_group_reruns_when_children_or_its_rectangle_change()
    {
        using var ui = new UiFixture();
        var group = Ui.CreateRect("group", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 100), Vector2.Zero);
        var layout = group.SceneObject.AddComponent<StackLayout>();
        layout.padding = new RectOffset(10, 0, 5, 5);
        var a = Ui.CreateRect("a", group.Transform, Vector2.Zero, new Vector2(20, 20));
        var b = Ui.CreateRect("b", group.Transform, Vector2.Zero, new Vector2(20, 20));
        ui.Step();
        Assert.Equal(1, layout.runs);
        // 100 for the group, 10 of padding and 50 for the first child give 160; 5 of bottom
        // padding gives 105. The height is 100 - 5 - 5 = 90.
        Assert.Equal(new Vector2(160, 105), b.ScreenQuad.BottomLeft);
        Assert.Equal(new Vector2(50, 90), b.Size);

        ui.Step(3);
        Assert.Equal(1, layout.runs); // nothing changed

        a.SceneObject.SetActive(false);
        ui.Step();
        Assert.Equal(2, layout.runs);
        // An inactive child takes no slot, so b moves 50 to the left.
        Assert.Equal(new Vector2(110, 105), b.ScreenQuad.BottomLeft);

        group.SizeDelta = new Vector2(300, 200);
        ui.Step();
        Assert.Equal(3, layout.runs);
        Assert.Equal(190f, b.Size.Y);

        Ui.CreateRect("c", group.Transform, Vector2.Zero, new Vector2(20, 20));
        ui.Step();
        Assert.Equal(4, layout.runs);
        // The new child and b; a is still inactive and is left out.
        Assert.Equal(2, layout.RectChildren.Count);
    }

    [Fact]
    public void A_cloned_group_lays_out_and_routes_like_the_original()
    {
        using var ui = new UiFixture();
        var group = Ui.CreateRect("group", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 100), Vector2.Zero);
        group.SceneObject.AddComponent<StackLayout>();
        Ui.CreateButton("b", group.Transform, Vector2.Zero, new Vector2(20, 20), "b", Color.Blue);
        ui.Step();

        SceneObject copy = SceneObject.Clone(group.SceneObject, ui.Root);
        var rt = copy.GetComponent<RectTransform>()!;
        // Moves the copy clear of the original, which covers heights 100 to 200, so the click
        // below can only hit the copy.
        rt.AnchoredPosition = new Vector2(100, 300);
        int clicks = 0;
        // Only the copy's button gets a listener, so the count shows that the pointer reached the
        // clone.
        copy.GetComponentInChildren<Button>()!.OnClick.AddListener(() => clicks++);
        ui.Step();
        Assert.Equal(new Vector2(100, 300), copy.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.ScreenQuad.BottomLeft);
        // The layout made the copied button 50 wide and 100 high from (100, 300), and this point
        // lies inside it.
        ui.Click(120, 350);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(ui.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_draw_list_is_in_drawing_order_with_group_alpha_multiplied_down()
    {
        using var ui = new UiFixture();
        var panel = Ui.CreateRect("panel", ui.Root, Vector2.Zero, new Vector2(400, 300));
        Ui.AddImage(panel, new Color(1, 1, 1, 0.8f), cornerRadius: 6);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Ui.CreateRect("inner", panel.Transform, Vector2.Zero, new Vector2(200, 100));
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Label label = Ui.AddLabel(inner, "<color=#00FF00>go</color>", 20, Color.White);
        var hidden = Ui.CreateRect("hidden", ui.Root, Vector2.Zero, new Vector2(10, 10));
        // A fully transparent colour and, on the next widget, a NaN alpha both keep an image out
        // of the list, so neither name is expected below.
        Ui.AddImage(hidden, Color.Red).Color = Color.Clear;
        Ui.AddImage(Ui.CreateRect("broken", ui.Root, Vector2.Zero, new Vector2(10, 10)), Color.Red).Color = new Color(1, 0, 0, float.NaN);
        Canvas top = Ui.CreateCanvas("top", sortOrder: 1);
        Ui.AddImage(Ui.CreateRect("over", top.Transform, Vector2.Zero, new Vector2(10, 10)), Color.Blue);
        var back = Ui.CreateCanvas("back", sortOrder: -1);
        Ui.AddImage(Ui.CreateRect("under", back.Transform, Vector2.Zero, new Vector2(10, 10)), Color.Blue);

        // A turned, scaled widget nested under a stretched one, on a scaled canvas.
        Canvas scaled = Ui.CreateCanvas("scaled", sortOrder: 2, referenceResolution: new Vector2(640, 360));
        var frame = Ui.CreateStretched("frame", scaled.Transform, 20);
        // Anchor, pivot, rotation and uneven scale are all different from their plain values, so
        // an error in combining any of them moves the quad.
        var turned = Ui.CreateRect("turned", frame.Transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 40), new Vector2(50, 20), new Vector2(0.2f, 0.7f));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        turned.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        Ui.AddImage(turned, Color.Green);

        var items = new List<UiDrawItem>();
        UiDrawList.Collect(ui.World, items);
        // Canvases come in sort order and, within one canvas, parents come before children. The
        // label is listed as "inner" because it sits on that object.
        Assert.Equal(["under", "panel", "inner", "over", "turned"], items.Select(i => i.Graphic.Name));
        // The walk down the canvas places every widget where its own rectangle says.
        foreach (UiDrawItem item in items)
        {
            UiQuad own = item.Graphic.RectTransform.ScreenQuad;
            Assert.True(Vector2.Distance(own.BottomLeft, item.Quad.BottomLeft) < 1e-3f && Vector2.Distance(own.TopRight, item.Quad.TopRight) < 1e-3f, item.Graphic.Name);
        }
        // The image's own 0.8 times its group's 0.5.
        Assert.Equal(0.4f, items[1].Color.a, 4);
        Assert.Equal(6f, items[1].CornerRadius);
        UiDrawItem text = items[2];
        Assert.Equal(UiDrawKind.Text, text.Kind);
        TextRun run = text.Label!.Runs[0];
        // Two nested groups of 0.5 multiply to 0.25, while the green set by the tag is kept.
        Assert.Equal(0.25f, text.RunColor(run).a, 4);
        Assert.Equal(1f, text.RunColor(run).g);
        // The run is centred in the 200 × 100 rectangle centred on the screen (y up on screen).
        Assert.Equal(new Vector2(640 - 10, 360 + 12), text.RunTopLeft(run));
        Assert.Equal(20f, text.RunSize(run));
    }
}
