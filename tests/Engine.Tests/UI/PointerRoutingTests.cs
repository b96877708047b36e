/*
 * Checks which widget receives the pointer and how buttons and sliders react. The tests queue
 * moves, presses and releases on the fixture's input, and these take effect only when Step runs
 * frames; listeners count what arrived. Clicks are often aimed where several widgets overlap, so
 * that the counters show which one won. Counters are not reset within a test, so each later
 * assertion includes the earlier clicks.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>
/// One collection keeps these tests from running beside others in it, which matters because
/// AudioOutput.Device is static and is replaced here.
/// </summary>
[Collection("World")]
public class PointerRoutingTests
{
    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        using var ui = new UiFixture();
        var a = ui.Button("a", 100, 100);
        var b = ui.Button("b", 400, 100);
        int clicksA = 0, clicksB = 0;
        a.OnClick.AddListener(() => clicksA++);
        b.OnClick.AddListener(() => clicksB++);

        ui.Click(150, 120);
        Assert.Equal((1, 0), (clicksA, clicksB));

        // Down on a, up on b: neither clicks.
        ui.Input.Drag(new Vector2(150, 120), new Vector2(450, 120), 3);
        // More frames than the drag lasts, so the release has been handled before the counts are
        // compared.
        ui.Step(5);
        Assert.Equal((1, 0), (clicksA, clicksB));

        // Down and up inside one frame still counts.
        ui.Input.TapPointer(450, 120);
        ui.Step();
        Assert.Equal((1, 1), (clicksA, clicksB));

        // Outside every widget nothing happens, and the raw pointer is still there for gameplay.
        ui.Input.MovePointer(900, 600).PressPointer();
        ui.Step();
        // The raw input reports the press although no widget took it.
        Assert.True(ui.World.Input.PointerDown);
        Assert.False(ui.EventSystem.IsPointerOverWidget);
        ui.Input.ReleasePointer();
        ui.Step();
        Assert.Equal((1, 1), (clicksA, clicksB));
    }

    [Fact]
    public void The_topmost_widget_takes_the_press_and_gameplay_still_sees_it()
    {
        using var ui = new UiFixture();
        var below = ui.Button("below", 100, 100);
        var above = ui.Button("above", 150, 120); // later sibling: drawn over
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);
        bool rawSeen = false;
        // Read inside the click callback, which shows that gameplay can see the release in the
        // same frame in which the button handles it.
        above.OnClick.AddListener(() => rawSeen = ui.World.Input.PointerUp);

        ui.Click(200, 150);
        // (200, 150) lies in both buttons, yet only the later sibling counts the click.
        Assert.Equal((0, 1), (belowClicks, aboveClicks));
        Assert.True(rawSeen);

        // A higher sort order wins over hierarchy order.
        Canvas top = Ui.CreateCanvas("top", sortOrder: 5);
        // Same place as the lowest button, so only the canvas order can put it on top.
        var over = ui.Button("over", 100, 100, parent: top.Transform);
        int overClicks = 0;
        over.OnClick.AddListener(() => overClicks++);
        ui.Click(200, 150);
        Assert.Equal((0, 1, 1), (belowClicks, aboveClicks, overClicks));
    }

    [Fact]
    public void Non_interactable_widgets_block_and_pass_through_groups_do_not()
    {
        using var ui = new UiFixture();
        var below = ui.Button("below", 100, 100);
        int belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);

        var panel = Ui.CreateRect("panel", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(400, 300), Vector2.Zero);
        Ui.AddImage(panel, Color.Gray);
        CanvasGroup group = panel.SceneObject.AddComponent<CanvasGroup>();
        // Placed relative to the panel, so its corner is at (150, 150) on screen. The point (210,
        // 160) is then inside this button and also inside the one below the panel.
        var onPanel = ui.Button("onPanel", 100, 100, parent: panel.Transform);
        int panelClicks = 0;
        onPanel.OnClick.AddListener(() => panelClicks++);

        ui.Click(210, 160);
        Assert.Equal((0, 1), (belowClicks, panelClicks));

        group.Interactable = false; // blocks, but nothing reacts
        ui.Click(210, 160);
        Assert.Equal((0, 1), (belowClicks, panelClicks));
        // The group alone was switched off, so the disabled tint shows that the button takes its
        // state from its parent group too.
        Assert.Equal(onPanel.DisabledColor, onPanel.TargetGraphic!.Tint);

        group.BlocksPointer = false; // the pointer goes through to what is below
        ui.Click(210, 160);
        Assert.Equal((1, 1), (belowClicks, panelClicks));

        // A widget without area takes nothing, wherever it is.
        var empty = Ui.CreateRect("empty", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(210, 160), Vector2.Zero, Vector2.Zero);
        Ui.AddImage(empty, Color.Red);
        // The empty widget is the last sibling and sits exactly at the pointer, yet the click
        // still reaches the button below, since the panel lets it through.
        ui.Click(210, 160);
        Assert.Equal((2, 1), (belowClicks, panelClicks));
        ui.Click(900, 600);
        Assert.Equal((2, 1), (belowClicks, panelClicks));

        // An invisible panel still takes the pointer.
        group.BlocksPointer = true;
        group.Interactable = true;
        group.Alpha = 0;
        ui.Click(210, 160);
        // The click goes to the panel's button again and the lower count stays at 2, so an alpha
        // of 0 hides a group without opening it to the pointer.
        Assert.Equal((2, 2), (belowClicks, panelClicks));
    }

    [Fact]
    public void A_disabled_event_system_delivers_nothing_and_drops_a_press_in_progress()
    {
        using var ui = new UiFixture();
        var b = ui.Button("b", 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        ui.Input.MovePointer(150, 120).PressPointer();
        ui.Step();
        Assert.True(b.IsPressed);
        ui.EventSystem.Enabled = false;
        // Checked without a Step: disabling drops the press at once, not on the next frame.
        Assert.False(b.IsPressed);
        ui.Input.ReleasePointer();
        ui.Step();
        // Enabled again only after the release has passed, so a press that had been remembered
        // could still turn into a click here.
        ui.EventSystem.Enabled = true;
        ui.Step();
        Assert.Equal(0, clicks);

        ui.EventSystem.Enabled = false;
        ui.Click(150, 120);
        Assert.Equal(0, clicks);
        // The pointer is over the button, but hover is not updated either while the event system
        // is off.
        Assert.False(b.IsHovered);

        ui.EventSystem.Enabled = true;
        ui.Click(150, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_tint_for_hover_and_press_and_play_their_click_sound()
    {
        using var ui = new UiFixture();
        var b = ui.Button("b", 100, 100);
        var device = new SilentAudioDevice();
        AudioOutput.Device = device;
        try
        {
            b.ClickSound = ProceduralSounds.Click();
            Graphic g = b.TargetGraphic!;
            ui.Input.MovePointer(150, 120);
            ui.Step();
            Assert.Equal(b.HoverColor, g.Tint);
            ui.Input.PressPointer();
            ui.Step();
            Assert.Equal(b.PressedColor, g.Tint);
            // Pressing alone makes no sound; it comes with the click on release.
            Assert.Empty(device.Played);
            ui.Input.ReleasePointer();
            ui.Step();
            // The pointer is still over the button, so it goes back to the hover tint and not to
            // the normal one.
            Assert.Equal(b.HoverColor, g.Tint);
            Assert.Single(device.Played);
            ui.Input.MovePointer(900, 600);
            ui.Step();
            Assert.Equal(b.NormalColor, g.Tint);
        }
        finally
        {
            // The device is static and would otherwise outlive this test, even after a failed
            // assertion.
            AudioOutput.Device = null!;
        }
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer()
    {
        using var ui = new UiFixture();
        var rt = Ui.CreateRect("slider", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40), Vector2.Zero);
        Ui.AddImage(rt, Color.Gray);
        // Both anchors have x = 0 and the size is zero, so the fill has no width until the slider
        // gives it one.
        var fill = Ui.CreateRect("fill", rt.Transform, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Slider s = rt.SceneObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.MinValue = 0;
        s.MaxValue = 10;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);

        // The track runs from x = 100 to 500. The press at 200 gives 100 / 400 × 10 = 2.5, and the
        // drag ends at 700, past the track, where the value is held at 10.
        ui.Input.Drag(new Vector2(200, 120), new Vector2(700, 120), 2);
        ui.Step(4);
        Assert.Equal(10f, s.Value);
        Assert.Equal(2.5f, seen[0], 3); // the press at a quarter of the track
        Assert.Equal(400f, fill.Size.X, 3);

        s.WholeNumbers = true;
        s.Value = 3.4f;
        // With whole numbers on, 3.4 is rounded to 3, and 3 is also what the listeners receive.
        Assert.Equal(3f, s.Value);
        s.SetValueWithoutNotify(7);
        // The last value seen is still 3, so setting 7 without notifying did not call the
        // listener.
        Assert.Equal(3f, seen[^1]);
    }
}
