using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

public sealed class ScrewdriverTests : DroneTest
{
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
        Assert.Null(rig.Tools.FindClothestScrew(Probe(s0 + new Vector3(-1f, 7f, 0f))));
        Assert.Same(screws[0], rig.Tools.FindClothestScrew(Probe(s0 + new Vector3(0f, 7f, 0.99f))));
        // Both in reach, the second nearer: the list order wins.
        Vector3 between = Vector3.Lerp(s0, s1, 0.55f);
        Assert.True(Vector3.Distance(between, s1) < Vector3.Distance(between, s0));
        Assert.Same(screws[0], rig.Tools.FindClothestScrew(Probe(between)));
        Assert.Null(rig.Tools.FindClothestScrew(Probe(new Vector3(0, 0, 20))));
    }

    [Theory]
    [InlineData(640f, 360f, 0f, 0f)]
    [InlineData(1280f, 360f, -5f, 0f)]
    [InlineData(0f, 360f, 5f, 0f)]
    [InlineData(640f, 720f, 0f, -10f)]
    [InlineData(320f, 180f, 2.5f, 5f)]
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

    [Fact]
    public void Screw_is_approached_taken_spun_out_and_dropped()
    {
        rig.Seconds(0.6f);
        Transform driver = rig.Screwdriver.toolTransform;
        Transform screw = rig.Tools.screwsTR[0];
        Vector3 seat = screw.Position;
        var (x, y) = DroneRig.ToolJoystick(seat.X - driver.Position.X, seat.Z - driver.Position.Z);
        rig.Press(x, y);

        rig.RunUntil(() => rig.Screwdriver.currentState == ToolState.Preparing, 2f);
        Assert.Equal(0, rig.Count("PlayTutorial"));
        rig.RunUntil(() => rig.Screwdriver.HasScrew, 1.1f);
        Assert.Equal(ToolState.Active, rig.Screwdriver.currentState);
        Assert.Same(driver, screw.Parent);
        Assert.True(rig.Count("PlayTutorial") >= 1);
        // The panel system answers with the tutorial tip.
        GUIPanel tip = GUISystem.instance!.allGuiPanels.Single(p => p.nameID == PanelNameID.Menu);
        Assert.True(tip.View!.SceneObject.ActiveSelf);

        // Approaches begun while it was still on its way finish too (each one announcing the
        // pick-up again), leaving it right over the screw; then it spins and rises.
        rig.Seconds(1.1f);
        Assert.True(rig.Count("PlayTutorial") > 1);
        Assert.Equal(seat.X, driver.Position.X, 3);
        Assert.Equal(seat.Z, driver.Position.Z, 3);
        float y0 = driver.Position.Y;
        Quaternion r0 = driver.Rotation;
        rig.Seconds(0.25f);
        Assert.Equal(y0 + 0.6f * 0.25f, driver.Position.Y, 2);
        float turned = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(r0, driver.Rotation)))) * 180f / MathF.PI;
        Assert.Equal(540f * 0.25f, turned, 0);

        rig.RunUntil(() => !rig.Tools.screwsTR.Contains(screw), 2f);
        Assert.Equal(ToolState.Moving, rig.Screwdriver.currentState);
        Assert.Equal(3, rig.Tools.screwsTR.Count);
        rig.Seconds(1.05f);
        Assert.Equal(DroneScene.ScrewdriverOnTable.Y, driver.Position.Y, 2);

        // A second after the last announcement the tip has gone again.
        rig.Seconds(1.8f);
        Assert.False(tip.isPanelVisible);
        Assert.False(tip.View!.SceneObject.ActiveSelf);

        rig.Release();
        Assert.Null(screw.Parent);
        Assert.False(rig.Screwdriver.HasScrew);
        Assert.False(screw.GetComponent<RigidBody>()!.IsKinematic);
        float dropY = screw.Position.Y;
        rig.Seconds(0.3f);
        Assert.True(screw.Position.Y < dropY - 0.1f, "the dropped screw should fall");
        Assert.Equal(UpcyclingState.Tool, rig.Phase);
    }

    [Fact]
    public void Pointer_on_an_axis_neither_spins_nor_raises_the_working_screwdriver()
    {
        rig.Seconds(0.6f);
        Transform driver = rig.Screwdriver.toolTransform;
        Transform screw = rig.Tools.screwsTR[0];
        var (x, y) = DroneRig.ToolJoystick(screw.Position.X - driver.Position.X, screw.Position.Z - driver.Position.Z);
        rig.Press(x, y);
        rig.RunUntil(() => rig.Screwdriver.HasScrew, 3f);
        rig.Seconds(1.1f);
        rig.MovePointer(0f, 300f);
        rig.Step(2);
        Vector3 p = driver.Position;
        Quaternion r = driver.Rotation;
        rig.Seconds(0.3f);
        Assert.Equal(p, driver.Position);
        Assert.Equal(r, driver.Rotation);
    }

    [Fact]
    public void Dropping_the_last_screw_ends_the_tool_phase_once()
    {
        rig.Seconds(0.6f);
        Transform driver = rig.Screwdriver.toolTransform;
        Transform last = rig.Tools.screwsTR[3];
        // The other three are out already.
        rig.Tools.screwsTR.RemoveRange(0, 3);
        var (x, y) = DroneRig.ToolJoystick(last.Position.X - driver.Position.X, last.Position.Z - driver.Position.Z);
        rig.Press(x, y);
        rig.RunUntil(() => rig.Tools.screwsTR.Count == 0, 6f);
        rig.Seconds(1.05f); // back at its rest height, screw in hand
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
        Assert.True(Vector3.Distance(DroneScene.HammerOnTable, rig.Hammer.toolTransform.Position) < 1e-3f);
        Assert.Same(rig.Screwdriver, rig.Tools.CurrentTool);
    }
}
