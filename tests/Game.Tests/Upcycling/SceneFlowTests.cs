using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

public sealed class TeardownTests : DroneTest
{
    [Fact]
    public void Leaving_the_scene_with_screws_still_seated_makes_no_stand_in_managers()
    {
        rig.Step(5);
        Assert.Equal(4, rig.Tools.screwsTR.Count);
        // One loose in its hole, as after a skipped tool phase: it goes away after the managers do.
        rig.Tools.screwsTR[0].SetParent(null, true);
        rig.Step(2);
        rig.world.Scenes.LoadScene(0);
        rig.Step(3);
        Assert.Equal("Title", rig.world.Scenes.ActiveScene.Name);
        Assert.Empty(rig.world.FindAll<ToolManager>());
        Assert.DoesNotContain(rig.log.Entries, e => e.Level >= LogLevel.Warning);
    }
}

public sealed class HolderTests : DroneTest
{
    [Fact]
    public void D_shows_the_parts_holders_one_at_a_time_in_turn_in_any_phase()
    {
        var holders = MoveObjectsManager.instance.partsHolders;
        Assert.Equal(2, holders.Count);
        Assert.All(holders, h => Assert.True(h.ActiveSelf));
        rig.Tools.enableTool = false;
        int[] shown = new int[3];
        for (int press = 0; press < 3; press++)
        {
            if (press == 2) rig.Key(Key.Space);
            rig.Key(Key.D);
            shown[press] = holders.FindIndex(h => h.ActiveSelf);
            Assert.Single(holders, h => h.ActiveSelf);
        }
        Assert.Equal([0, 1, 0], shown);
        Assert.True(rig.Tools.enableTool);
    }
}

public sealed class HintTests : DroneTest
{
    [Fact]
    public void Hint_bar_follows_the_phase_and_the_tool_and_says_when_the_hammer_is_for()
    {
        Label hint = rig.world.FindFirst<DroneHints>()!.label!;
        rig.Step();
        Assert.Contains("Steer its ring over a screw (4 left)", hint.Text);
        Assert.Contains("Q: hammer, to smash the broken bits before the last screw", hint.Text);
        rig.Key(Key.Q);
        Assert.StartsWith("Hammer: smash the burnt chips behind the body and the cracked shell in front (3 left)", hint.Text);
        rig.Key(Key.W);
        // Down to the last screw with the broken bits still on: now or never for the hammer.
        rig.Tools.screwsTR.RemoveRange(0, 3);
        rig.Step();
        Assert.Contains("Last screw: use the hammer (Q) on the broken bits first", hint.Text);
        rig.Key(Key.Space);
        Assert.Contains("new parts into the drone (0/2)", hint.Text);
        Assert.Contains("socket of its colour and sign (plugged 0/2)", hint.Text);
        Assert.Contains(rig.log.Entries, e => e.Text == "Hint: " + hint.Text);
        // Skipping to the rebuild changes the state behind the hint several times in a few frames
        // (the screws go, the cap comes off), but the same words are logged once.
        rig.Seconds(1.5f);
        string[] hints = [.. rig.log.Entries.Where(e => e.Text.StartsWith("Hint: ", StringComparison.Ordinal)).Select(e => e.Text)];
        Assert.All(hints.Zip(hints.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
    }
}

public sealed class HintBarTests : DroneTest
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(960, 540)]
    public void The_bar_grows_to_the_hint_at_its_full_size(int width, int height)
    {
        rig.input.Resize(width, height);
        rig.Seconds(0.3f);
        DroneHints hints = rig.world.FindFirst<DroneHints>()!;
        Label label = hints.label!;
        Assert.True(label.Runs.Count >= 2, "the opening hint should take two lines or more here");
        Assert.Equal(1f, label.Shrink);
        float bottom = label.Runs.Max(r => r.Position.Y + TextMeasure.Current.LineHeight(r.Size));
        Assert.InRange(bottom, 0f, label.RectTransform.Size.Y + 0.5f);
    }
}

public sealed class SteerIndicatorTests : DroneTest
{
    [Fact]
    public void Ring_and_arrow_show_while_the_pointer_steers_and_point_at_it()
    {
        var steer = rig.world.FindFirst<SteerIndicator>()!;
        rig.Seconds(0.6f);
        Assert.False(steer.IsShowing);
        // Held above and right of the centre: the arrow points up and to the right.
        rig.Press(900f, 560f);
        Assert.True(steer.IsShowing);
        Assert.True(steer.arrow!.SceneObject.ActiveSelf);
        float angle = steer.arrow.Transform.LocalEulerAngles.Z;
        Assert.Equal(MathF.Atan2(200f, 260f) * 180f / MathF.PI, angle, 0);
        // At the centre there is nothing to point at.
        rig.MovePointer(645f, 362f);
        rig.Step();
        Assert.True(steer.IsShowing);
        Assert.False(steer.arrow.SceneObject.ActiveSelf);
        rig.Release();
        Assert.False(steer.IsShowing);

        // In the rebuild only a held part is steered: a press on the empty table shows nothing.
        rig.Key(Key.Space);
        rig.Seconds(1f);
        rig.Press(640f, 700f);
        Assert.False(steer.IsShowing);
    }
}
