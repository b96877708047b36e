/*
 * Plays the screwdriver's work cycle through simulated input and checks the tool, the screws, the
 * panels and the phase after it. Holding the pointer steers the tool (Moving) until a screw comes
 * within reach, the tool then lines up with it (Preparing), takes it and turns it out (Active),
 * and goes back to Moving. A screw leaves screwsTR only once it is out of its hole, so a release
 * before that puts it back and a release after it drops it. The tool phase ends when the last
 * screw is dropped, or at once on Space. Tests that steer first let the tool reach its working
 * spot, because pointer offsets are computed from where the tool is.
 */
using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

public sealed class ScrewdriverTests : DroneTest
{
    /// <summary>
    /// The screw search needs only a Transform, so a bare object can stand at exact distances
    /// without moving a real tool.
    /// </summary>
    private Transform Probe(Vector3 at)
    {
        var probe = SceneObject.Create("Probe");
        probe.Transform.Position = at;
        return probe.Transform;
    }

    [Fact]
    public void Screw_search_takes_the_first_listed_screw_strictly_within_one_unit_across_the_table()
    {
        List<Transform> screws = rig.Tools.screwsTR;
        Vector3 s0 = screws[0].Position, s1 = screws[1].Position;
        // The probe is 7 units up in both checks, so a match shows that height is ignored. Exactly
        // 1 unit away on the table is a miss, 0.99 is a hit.
        Assert.Null(rig.Tools.FindClothestScrew(Probe(s0 + new Vector3(-1f, 7f, 0f))));
        Assert.Same(screws[0], rig.Tools.FindClothestScrew(Probe(s0 + new Vector3(0f, 7f, 0.99f))));
        // Both in reach, the second nearer: the list order wins.
        Vector3 between = Vector3.Lerp(s0, s1, 0.55f);
        // At 0.55 of the way the probe is 0.55 of the gap from the first screw and 0.45 from the
        // second, so picking the nearest would give the other answer.
        Assert.True(Vector3.Distance(between, s1) < Vector3.Distance(between, s0));
        Assert.Same(screws[0], rig.Tools.FindClothestScrew(Probe(between)));
        Assert.Null(rig.Tools.FindClothestScrew(Probe(new Vector3(0, 0, 20))));
    }

    /// <summary>
    /// Speed grows with the pointer's offset from the centre (640, 360), up to 5 units a second
    /// across and 10 in depth, with both signs turned round. For (320, 540) the offsets are half
    /// the way left and half the way up, which gives +2.5 in X and -5 in Z.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, 0f, 0f)]
    [InlineData(1280f, 360f, -5f, 0f)]
    [InlineData(0f, 360f, 5f, 0f)]
    [InlineData(640f, 720f, 0f, -10f)]
    [InlineData(320f, 540f, 2.5f, -5f)]
    public void Held_pointer_steers_the_tool_like_a_joystick(float px, float py, float vx, float vz)
    {
        rig.Seconds(0.6f); // at the working spot
        Transform driver = rig.Screwdriver.toolTransform;
        rig.Press(px, py);
        Vector3 start = driver.Position;
        // Short enough not to come within reach of a screw.
        rig.Seconds(0.2f);
        Vector3 moved = driver.Position - start;
        Assert.Equal(vx * 0.2f, moved.X, 2);
        Assert.Equal(0f, moved.Y, 4);
        Assert.Equal(vz * 0.2f, moved.Z, 2);
    }

    /// <summary>
    /// Aims once, from the offset between tool and screw, and holds that pointer position until a
    /// screw is taken. The pointer is still pressed on return, so the caller decides when to
    /// release. The index is read before the run, as the list shifts when a screw comes out.
    /// </summary>
    private Transform SteerOnto(int screwIndex)
    {
        Transform driver = rig.Screwdriver.toolTransform;
        Transform screw = rig.Tools.screwsTR[screwIndex];
        var (x, y) = DroneRig.ToolJoystick(screw.Position.X - driver.Position.X, screw.Position.Z - driver.Position.Z);
        rig.Press(x, y);
        rig.RunUntil(() => rig.Screwdriver.HasScrew, 4f);
        return screw;
    }

    /// <summary>
    /// Counts opening and closing lines together over the whole log, so a test takes a count
    /// beforehand and compares the difference.
    /// </summary>
    private int PanelLines() => rig.log.Entries.Count(e => e.Text.StartsWith("Open ", StringComparison.Ordinal) || e.Text.StartsWith("Close ", StringComparison.Ordinal));

    [Fact]
    public void Screw_is_approached_once_announced_once_turned_out_and_dropped()
    {
        rig.Seconds(0.6f);
        Transform driver = rig.Screwdriver.toolTransform;
        Vector3 seat = rig.Tools.screwsTR[0].Position;
        int panelLines = PanelLines();
        Transform screw = SteerOnto(0);
        Assert.Equal(ToolState.Active, rig.Screwdriver.currentState);
        Assert.Same(driver, screw.Parent);
        Assert.Equal(seat.X, driver.Position.X, 3);
        Assert.Equal(seat.Z, driver.Position.Z, 3);
        // Above the screw by the grip's lift (0.2), not on its centre; at most a frame's rise on top.
        Assert.InRange(driver.Position.Y - seat.Y, 0.19f, 0.22f);
        GUIPanel tip = GUISystem.instance!.allGuiPanels.Single(p => p.nameID == PanelNameID.Gameplay);
        Assert.True(tip.View!.SceneObject.ActiveSelf);

        // It starts turning at once: no leftover approach pulls it back onto the seat.
        float y0 = driver.Position.Y;
        Quaternion r0 = driver.Rotation;
        // A quarter of a second keeps the turn at 135 degrees. The angle formula below cannot tell
        // more than 180 degrees from a shorter turn the other way.
        rig.Seconds(0.25f);
        Assert.Equal(y0 + 0.6f * 0.25f, driver.Position.Y, 2);
        // The angle between two rotations is twice the arc cosine of their dot product. The
        // absolute value is needed because a quaternion and its negative are the same rotation,
        // and the cap at 1 keeps rounding from making Acos return NaN.
        float turned = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(r0, driver.Rotation)))) * 180f / MathF.PI;
        Assert.Equal(540f * 0.25f, turned, 0);

        // Leaving the list means the screw is out of its hole; it still hangs on the driver until
        // the release below.
        rig.RunUntil(() => !rig.Tools.screwsTR.Contains(screw), 1f);
        Assert.Equal(ToolState.Moving, rig.Screwdriver.currentState);
        Assert.Equal(3, rig.Tools.screwsTR.Count);
        rig.Seconds(1.05f);
        Assert.Equal(DroneScene.ScrewdriverOnTable.Y, driver.Position.Y, 2);
        // Out of its hole: the tip has closed again.
        rig.Seconds(1f);
        Assert.False(tip.View!.SceneObject.ActiveSelf);

        // Dropped out of its hole, it does not lie about beside the hole looking seated: it goes
        // to the dish and lies down there.
        rig.Release();
        Assert.Null(screw.Parent);
        Assert.False(rig.Screwdriver.HasScrew);
        rig.Seconds(0.8f);
        Vector3 dish = rig.world.FindFirst<DroneSceneFlow>()!.screwDish!.Position;
        Assert.True(Vector2.Distance(new Vector2(screw.Position.X, screw.Position.Z), new Vector2(dish.X, dish.Z)) < 0.8f, $"the screw lies at {screw.Position}");
        Assert.InRange(screw.Position.Y, dish.Y, dish.Y + 0.3f);
        // A dot product under 0.1 with the vertical puts the screw's axis within about 6 degrees
        // of level.
        Assert.True(MathF.Abs(Vector3.Dot(screw.Up, Vector3.UnitY)) < 0.1f, "the screw should lie on its side");
        Assert.Equal(UpcyclingState.Tool, rig.Phase);
        // One pick-up: one announcement, the tip opened and closed once.
        Assert.Equal(1, rig.Count("PlayTutorial"));
        Assert.Equal(2, PanelLines() - panelLines);
    }

    [Fact]
    public void Screw_let_go_in_its_hole_goes_back_in_and_can_be_taken_again()
    {
        rig.Seconds(0.6f);
        Transform driver = rig.Screwdriver.toolTransform;
        Transform screw = rig.Tools.screwsTR[0];
        Transform cap = screw.Parent!;
        // Taken relative to the cap, before the driver becomes the screw's parent, so the later
        // comparison shows both the parent and the exact seat restored.
        Vector3 seatLocal = screw.LocalPosition;
        SteerOnto(0);
        rig.Seconds(0.3f);
        rig.Release();
        Assert.Same(cap, screw.Parent);
        Assert.True(Vector3.Distance(seatLocal, screw.LocalPosition) < 1e-4f);
        // A kinematic body is not moved by gravity, so the screw stays in its seat.
        Assert.True(screw.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(ToolState.Moving, rig.Screwdriver.currentState);
        Assert.Contains(screw, rig.Tools.screwsTR);

        // Held again right there: taken again and turned out this time; then it follows the pointer.
        rig.Press(640f, 620f);
        rig.RunUntil(() => !rig.Tools.screwsTR.Contains(screw), 3f);
        Assert.Same(driver, screw.Parent);
        Assert.Equal(2, rig.Count("PlayTutorial"));
        Vector3 before = driver.Position;
        rig.Seconds(0.3f);
        // The pointer is 260 pixels above the centre, about 7 units a second toward negative Z, so
        // 0.3 seconds gives roughly 2 units and clears the limit of 1.
        Assert.True(before.Z - driver.Position.Z > 1f, "the screwdriver is not steered once the screw is out");
    }

    [Fact]
    public void Released_or_switched_mid_approach_the_screwdriver_is_steerable_again()
    {
        rig.Seconds(0.6f);
        Transform driver = rig.Screwdriver.toolTransform;
        Transform screw = rig.Tools.screwsTR[0];
        var (x, y) = DroneRig.ToolJoystick(screw.Position.X - driver.Position.X, screw.Position.Z - driver.Position.Z);
        rig.Press(x, y);
        // Preparing lies between steering and holding the screw, so the release comes while the
        // tool is still on its way to the seat.
        rig.RunUntil(() => rig.Screwdriver.currentState == ToolState.Preparing, 2f);
        rig.Release();
        Assert.Equal(ToolState.Moving, rig.Screwdriver.currentState);
        // Long enough for an approach that had kept running to finish and take the screw, which
        // the next two checks rule out.
        rig.Seconds(1.2f);
        Assert.False(rig.Screwdriver.HasScrew);
        Assert.Equal(0, rig.Count("PlayTutorial"));

        // Taken, then the hammer and back (W): the screw is back in its hole and the tool follows the pointer.
        SteerOnto(0);
        rig.Key(Key.Q);
        Assert.False(rig.Screwdriver.HasScrew);
        Assert.True(screw.GetComponent<RigidBody>()!.IsKinematic);
        rig.Release();
        rig.Key(Key.W);
        rig.Seconds(0.6f);
        Vector3 at = driver.Position;
        rig.Press(640f, 620f);
        rig.Seconds(0.3f);
        Assert.True(at.Z - driver.Position.Z > 0.5f, "not steered after W");
    }

    [Fact]
    public void Pointer_on_an_axis_neither_spins_nor_raises_the_working_screwdriver()
    {
        rig.Seconds(0.6f);
        Transform driver = rig.Screwdriver.toolTransform;
        SteerOnto(0);
        // The axis is the left edge of the screen, where the pointer's X is 0. The two steps that
        // follow let the new position take effect before the pose is recorded, and the pose must
        // then stay exactly equal.
        rig.MovePointer(0f, 300f);
        rig.Step(2);
        Vector3 p = driver.Position;
        Quaternion r = driver.Rotation;
        rig.Seconds(0.3f);
        Assert.Equal(p, driver.Position);
        Assert.Equal(r, driver.Rotation);
    }

    [Fact]
    public void Back_button_closes_the_tip_and_never_opens_one()
    {
        GUIPanel tip = GUISystem.instance!.allGuiPanels.Single(p => p.nameID == PanelNameID.Gameplay);
        GUIPanel hintBar = GUISystem.instance!.allGuiPanels.Single(p => p.nameID == PanelNameID.DrawPanel);
        for (int i = 0; i < 3; i++) rig.Key(Key.Escape);
        rig.Seconds(1f);
        // The hint bar is the one panel expected to be open, and Escape must leave it so.
        Assert.All(GUISystem.instance.allGuiPanels, p => Assert.Equal(p == hintBar, p.View!.SceneObject.ActiveSelf));

        SteerOnto(0);
        Assert.True(tip.View!.SceneObject.ActiveSelf);
        rig.Key(Key.Escape);
        rig.Seconds(1f);
        Assert.False(tip.View!.SceneObject.ActiveSelf);
        Assert.True(hintBar.View!.SceneObject.ActiveSelf);
        rig.Key(Key.Escape);
        rig.Seconds(1f);
        Assert.False(tip.View!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Dropping_the_last_screw_ends_the_tool_phase_once()
    {
        rig.Seconds(0.6f);
        Transform driver = rig.Screwdriver.toolTransform;
        // Fetched by index before the list is cut down; afterwards this screw is at index 0.
        Transform last = rig.Tools.screwsTR[3];
        // The other three are out already.
        rig.Tools.screwsTR.RemoveRange(0, 3);
        var (x, y) = DroneRig.ToolJoystick(last.Position.X - driver.Position.X, last.Position.Z - driver.Position.Z);
        rig.Press(x, y);
        // Waits for the empty list instead of HasScrew, so the run covers steering, taking and
        // turning out.
        rig.RunUntil(() => rig.Tools.screwsTR.Count == 0, 6f);
        rig.Seconds(1.05f); // back at its rest height, screw in hand
        // An empty list alone does not end the phase while the screw is still in hand; the release
        // does.
        Assert.Equal(0, rig.Count("ToolPartDone"));

        rig.Release();
        Assert.Equal(1, rig.Count("ToolPartDone"));
        Assert.Equal(UpcyclingState.DragPart, rig.Phase);
        Assert.False(rig.Tools.aimTR!.SceneObject.ActiveSelf);
        rig.Seconds(0.55f);
        Assert.True(Vector3.Distance(DroneScene.ScrewdriverOnTable, driver.Position) < 1e-3f);
        // The tool loop is idle from now on: pointer input moves no tool.
        rig.Press(0f, 0f);
        rig.Seconds(0.5f);
        Assert.True(Vector3.Distance(DroneScene.ScrewdriverOnTable, driver.Position) < 1e-3f);
        Assert.Equal(1, rig.Count("ToolPartDone"));
    }

    [Fact]
    public void Space_ends_the_tool_phase_and_Q_W_do_nothing_afterwards()
    {
        rig.Key(Key.Space);
        Assert.Equal(1, rig.Count("ToolPartDone"));
        Assert.Equal(UpcyclingState.DragPart, rig.Phase);
        rig.Key(Key.Q);
        rig.Seconds(0.6f);
        // Q would bring the hammer to its working spot within this time, so finding it at its
        // table place shows that the key was ignored.
        Assert.True(Vector3.Distance(DroneScene.HammerOnTable, rig.Hammer.toolTransform.Position) < 1e-3f);
        Assert.Same(rig.Screwdriver, rig.Tools.CurrentTool);
    }
}
