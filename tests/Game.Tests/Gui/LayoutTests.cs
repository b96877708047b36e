/*
 * Checks where the proportional row and column groups place their children and what they do with
 * the proportions list. Make builds a rig without panels, adds one group with its children, sets
 * weights and spacing, and steps one frame so that the layout runs; the caller must dispose the
 * rig it returns. A child's length is its weight times the free length, which is the group's
 * length less the end paddings and the gaps between children. Results are read back as screen
 * quads, with the group centred on (640, 360).
 */
using Engine;

namespace Game.Tests.Gui;

public class ProportionalLayoutTests : GuiTest
{
    /// <summary>A 420 × 100 group (or 100 × 420 for a column) with <paramref name="children"/> children, laid out once.</summary>
    private static (GuiRig rig, T layout, RectTransform[] kids) Make<T>(int children, float[] weights, bool column = false)
        where T : ProportionalLayoutGroup, new()
    {
        T? layout = null;
        var kids = new RectTransform[children];
        var rig = new GuiRig(withPanels: false, extra: (r, gui) =>
        {
            RectTransform group = Ui.CreateRect("Group", gui, Vector2.Zero, column ? new Vector2(100, 420) : new Vector2(420, 100));
            layout = group.SceneObject.AddComponent<T>();
            // The padding is 10 at each end along the layout axis and 5 on each side across it,
            // for rows and columns alike.
            layout.padding = column ? new RectOffset(5, 5, 10, 10) : new RectOffset(10, 10, 5, 5);
            for (int i = 0; i < children; i++)
            {
                // No test expects a size of 33, so a child that the layout missed would stand out.
                kids[i] = Ui.CreateRect("Child " + i, group.Transform, Vector2.Zero, new Vector2(33, 33));
            }
        });
        T group = layout!;
        group.proportions.AddRange(weights);
        group.spacing = 10;
        rig.Step();
        return (rig, layout!, kids);
    }

    /// <summary>Left edge and width of a child, measured in the group (420 wide, centred on the screen).</summary>
    private static (float x, float w) Across(RectTransform kid)
    {
        UiQuad q = kid.ScreenQuad;
        return (q.BottomLeft.X - (640 - 210), q.BottomRight.X - q.BottomLeft.X);
    }

    [Fact]
    public void A_row_shares_the_free_width_by_weight()
    {
        // The free width is 420 - 20 - 20 = 380, giving 190, 95 and 95. Each child starts one gap
        // after the previous one ends: 10, then 10 + 190 + 10 = 210, then 210 + 95 + 10 = 315.
        var (rig, layout, kids) = Make<HorizontalProportionalLayout>(3, [0.5f, 0.25f, 0.25f]);
        using (rig)
        {
            Assert.Equal([(10f, 190f), (210f, 95f), (315f, 95f)], kids.Select(Across));
            Assert.Equal(410f, Across(kids[2]).x + Across(kids[2]).w);
            // The cell size matches the last child, 95 wide, and not the first at 190. Its height
            // is 100 less the two paddings of 5.
            Assert.Equal(new Vector2(95, 90), layout.cellSize);
            foreach (RectTransform k in kids)
            {
                UiQuad q = k.ScreenQuad;
                Assert.Equal((360 - 50 + 5, 360 + 50 - 5), (q.BottomLeft.Y, q.TopLeft.Y));
            }
        }
    }

    [Fact]
    public void Missing_weights_become_a_tenth_and_are_kept()
    {
        var (rig, layout, kids) = Make<HorizontalProportionalLayout>(4, []);
        using (rig)
        {
            Assert.Equal([0.1f, 0.1f, 0.1f, 0.1f], layout.proportions);
            // Free length 420 - 20 - 30 = 370; each child a tenth of it, 60 % left empty.
            Assert.All(kids, k => Assert.Equal(37f, Across(k).w, 3));
            Assert.Equal(10f + 3 * 37f + 30f, Across(kids[3]).x, 3);
        }
    }

    [Fact]
    public void Surplus_weights_are_ignored()
    {
        // Two children leave 420 - 20 - 10 = 390 free, so each gets 195. The three extra weights
        // take no share but stay in the list.
        var (rig, layout, kids) = Make<HorizontalProportionalLayout>(2, [0.5f, 0.5f, 0.3f, 0.3f, 0.3f]);
        using (rig)
        {
            Assert.Equal([(10f, 195f), (215f, 195f)], kids.Select(Across));
            Assert.Equal(5, layout.proportions.Count);
        }
    }

    [Fact]
    public void A_group_without_children_changes_nothing()
    {
        var (rig, layout, _) = Make<HorizontalProportionalLayout>(0, [0.5f]);
        using (rig)
        {
            // A marker value: if the pass wrote a cell size despite having no children, it would
            // be overwritten.
            layout.cellSize = new Vector2(7, 7);
            layout.RunLayout();
            Assert.Equal(new Vector2(7, 7), layout.cellSize);
            Assert.Equal([0.5f], layout.proportions);
        }
    }

    [Fact]
    public void A_column_stacks_full_width_children_downward_from_the_top_padding()
    {
        var (rig, layout, kids) = Make<VerticalProportionalLayout>(3, [0.5f, 0.25f, 0.25f], column: true);
        using (rig)
        {
            // Screen Y grows upward, so the distance from the group's top edge is that edge less
            // the child's own top. The lengths then match those of the row.
            float top = 360 + 210;
            var placed = kids.Select(k => (top - k.ScreenQuad.TopLeft.Y, k.ScreenQuad.TopLeft.Y - k.ScreenQuad.BottomLeft.Y, k.Size.X)).ToArray();
            Assert.Equal([(10f, 190f, 90f), (210f, 95f, 90f), (315f, 95f, 90f)], placed);
            Assert.Equal(new Vector2(90, 95), layout.cellSize);
        }
    }

    [Fact]
    public void The_row_reruns_when_a_child_is_switched_off_or_the_group_resized()
    {
        var (rig, layout, kids) = Make<HorizontalProportionalLayout>(3, [0.5f, 0.25f, 0.25f]);
        using (rig)
        {
            // Weights go by position among the active children. The second child moves up to the
            // first weight, 0.5, and gets half of the 390 now free instead of a quarter.
            kids[0].SceneObject.SetActive(false);
            rig.Step();
            Assert.Equal((10f, 195f), Across(kids[1]));
            layout.RectTransform.SizeDelta = new Vector2(420, 200);
            rig.Step();
            // The new height of 200 less the two paddings of 5.
            Assert.Equal(190f, kids[1].Size.Y);
        }
    }
}
