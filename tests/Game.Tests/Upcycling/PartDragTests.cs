using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

public sealed class PartDragTests : DroneTest
{
    private DronePart Battery => rig.Parts.droneParts[0];
    private DronePart Board => rig.Parts.droneParts[1];
    private MovingConnector RedLead => rig.Parts.connectors[0];
    private MovingConnector BlackLead => rig.Parts.connectors[1];

    private void StartRebuild()
    {
        rig.Key(Key.Space);
        rig.Seconds(1f); // the overview camera has blended in
    }

    /// <summary>
    /// Distance on the ground plane. Height is left out because a held part travels at carryHeight,
    /// well above its goal.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private Vector3 ScreenOf(Transform t) => Camera.Main!.WorldToScreenPoint(t.Position);

    /// <summary>Presses on the part, then steers it toward <paramref name="place"/> until it snaps.</summary>
    private void Drag(MovingObject part, Transform place, float maxSeconds = 5f) =>
        rig.PickAndSteer(part, place.Position, () => part.hasSnapped, maxSeconds);

    [Fact]
    public void Press_during_the_tool_phase_picks_nothing()
    {
        // No Space key here, so the scene is still in its tool phase; the battery must stay a free
        // body.
        rig.Seconds(0.5f);
        Vector3 s = ScreenOf(Battery.objectTR!);
        rig.Press(s.X, s.Y);
        Assert.Null(rig.Parts.currentMoving);
        Assert.False(Battery.objectRB!.IsKinematic);
    }

    [Fact]
    public void Picked_part_follows_the_pointer_joystick_under_the_close_up_and_drops_when_let_go()
    {
        StartRebuild();
        Transform battery = Battery.objectTR!;
        Vector3 s = ScreenOf(battery);
        rig.Press(s.X, s.Y);
        Assert.Same(Battery, rig.Parts.currentMoving);
        Assert.True(Battery.objectRB!.IsKinematic);
        CameraManager cams = CameraManager.instance;
        Assert.Same(cams.allCams[3], cams.currentCam);
        // The close-up frames a still point where the part was picked, not the part.
        Transform view = cams.allCams[3].Follow!;
        Assert.NotSame(battery, view);
        Assert.Equal(battery.Position.X, view.Position.X, 1);
        Assert.Equal(battery.Position.Z, view.Position.Z, 1);

        rig.MovePointer(640, 360);
        rig.Seconds(0.35f);
        Vector3 still = battery.Position;
        // Lifted clear of the drone, it is carried over the hull rather than through it.
        Assert.Equal(rig.Parts.carryHeight, still.Y, 3);
        rig.Seconds(0.3f);
        Assert.Equal(still, battery.Position);

        // Equal pointer distances right and up move the part equally far on the screen (right of
        // centre toward −x, above toward −z), and its place stays where it shows.
        Vector3 bay = ScreenOf(Battery.targetTR!);
        Vector2 across = ScreenStep(battery, 200f, 0f), up = ScreenStep(battery, 0f, 200f);
        Assert.True(across.X > 20f && MathF.Abs(across.Y) < 0.1f * across.X, $"right on the screen: {across}");
        Assert.True(up.Y > 20f && MathF.Abs(up.X) < 0.1f * up.Y, $"up on the screen: {up}");
        Assert.InRange(up.Y / across.X, 0.85f, 1.15f);
        Assert.True(Vector3.Distance(bay, ScreenOf(Battery.targetTR!)) < 1f, "the bay moved on the screen while the battery was carried");
        Assert.Equal(still.Y, battery.Position.Y, 3);

        rig.Release();
        Assert.Null(rig.Parts.currentMoving);
        Assert.False(Battery.objectRB.IsKinematic);
        rig.Seconds(1f);
        Assert.Same(cams.allCams[1], cams.currentCam);
    }

    /// <summary>Holds the pointer (dx, dy) pixels from the centre for 0.4 s; how far the part moved on the screen.</summary>
    private Vector2 ScreenStep(Transform part, float dx, float dy)
    {
        Vector3 before = ScreenOf(part);
        rig.MovePointer(DroneRig.Width / 2 + dx, DroneRig.Height / 2 + dy);
        rig.Seconds(0.4f);
        Vector3 after = ScreenOf(part);
        return new Vector2(after.X - before.X, after.Y - before.Y);
    }

    [Fact]
    public void Part_let_go_over_the_drone_goes_back_to_its_tray_one_let_go_on_the_mat_stays_there()
    {
        StartRebuild();
        Transform battery = Battery.objectTR!;
        Vector3 home = battery.Position;
        // Toward the drone, as a new player would, and let go over the hull.
        Vector3 hull = MovableManager.instance.dronTR!.Position + new Vector3(1.2f, 0f, 0.8f);
        rig.PickAndSteer(Battery, hull, () => Flat(battery.Position - hull) < 0.3f, 4f);
        Assert.False(Battery.hasSnapped);
        rig.Release();
        rig.Seconds(1.5f);
        Assert.True(Vector3.Distance(home, battery.Position) < 0.05f, $"the battery lies at {battery.Position}, not back at {home}");
        Assert.False(Battery.objectRB!.IsKinematic);

        // Let go on the mat beside the drone: it drops there and stays in view.
        Vector3 mat = new(13.8f, 0f, 3.6f);
        rig.PickAndSteer(Battery, mat, () => Flat(battery.Position - mat) < 0.3f, 5f);
        rig.Release();
        rig.Seconds(1.5f);
        Assert.True(Flat(battery.Position - mat) < 0.4f);
        Assert.InRange(battery.Position.Y, 0.1f, 0.5f);
    }

    [Fact]
    public void A_part_off_its_tray_stays_visible_when_D_hides_the_tray()
    {
        StartRebuild();
        Transform board = Board.objectTR!;
        SceneObject trayB = MoveObjectsManager.instance.partsHolders[1];
        Vector3 s = ScreenOf(board);
        rig.Press(s.X, s.Y);
        rig.Seconds(0.5f);
        rig.Release();
        rig.Key(Key.D); // shows tray A alone
        Assert.False(trayB.ActiveSelf);
        Assert.True(board.SceneObject.ActiveInHierarchy);

        // The battery is still on tray A: D again hides it, and the hint says how to get it back.
        rig.Key(Key.D);
        // Tested in the hierarchy because the battery is hidden through its tray, not switched off
        // itself.
        Assert.False(Battery.objectTR!.SceneObject.ActiveInHierarchy);
        Assert.EndsWith("D: show the other tray.", rig.world.FindFirst<DroneHints>()!.label!.Text);
    }

    [Fact]
    public void A_plug_pulled_out_of_its_socket_comes_out_and_plugs_in_elsewhere()
    {
        StartRebuild();
        Drag(RedLead, RedLead.uncorrectSnapElement!);
        rig.Seconds(0.45f);
        rig.Release();
        rig.Seconds(0.8f);
        Assert.Equal(1, rig.Parts.connectorsCounter);
        Assert.False(rig.Parts.isCorrectlyConnected);

        // Pressed on again: it comes out and is held (it does not snap straight back).
        Vector3 s = ScreenOf(RedLead.objectTR!);
        rig.Press(s.X, s.Y);
        Assert.Same(RedLead, rig.Parts.currentMoving);
        Assert.False(RedLead.hasSnapped);
        Assert.Null(RedLead.pluggedInto);
        Assert.Equal(0, rig.Parts.connectorsCounter);
        Assert.True(rig.Parts.isCorrectlyConnected);
        Transform right = RedLead.correctSnapElement!;
        rig.SteerPartToward(right.Position, () => RedLead.hasSnapped, 4f);
        Assert.Same(right, RedLead.pluggedInto);
        rig.Seconds(0.45f);
        Assert.True(rig.Parts.isCorrectlyConnected);
        Assert.Equal(1, rig.Parts.connectorsCounter);
    }

    [Fact]
    public void Parts_snap_one_after_another_into_their_places()
    {
        StartRebuild();
        Drag(Battery, Battery.targetTR!);
        // The snap takes the part out of the player's hand while the button is still down. It gets
        // its new parent at once, and its local position then closes to zero during the next 0.45
        // s.
        Assert.Null(rig.Parts.currentMoving);
        Assert.True(rig.Parts.isSnapping);
        Assert.Same(Battery.targetTR, Battery.objectTR!.Parent);
        rig.Seconds(0.45f);
        Assert.False(rig.Parts.isSnapping);
        Assert.True(Battery.objectTR.LocalPosition.Length() < 1e-3f);
        Assert.True(Battery.completeParticle!.IsPlaying);
        rig.Release();
        // A placed part stays kinematic after the release, so it does not fall out of its place.
        Assert.True(Battery.objectRB!.IsKinematic);

        // A second snap happens as well: the first one's end cleared the flag.
        Drag(Board, Board.targetTR!);
        rig.Seconds(0.45f);
        Assert.Same(Board.targetTR, Board.objectTR!.Parent);
        Assert.False(rig.Parts.isSnapping);
        rig.Release();

        // A placed part is not picked again.
        Vector3 s = ScreenOf(Battery.objectTR);
        rig.Press(s.X, s.Y);
        Assert.Null(rig.Parts.currentMoving);
    }

    [Fact]
    public void Connector_plugs_into_the_socket_it_is_brought_to_and_the_cable_follows()
    {
        StartRebuild();
        Rope cable = RedLead.cableAttachment!.Rope!;
        Drag(RedLead, RedLead.uncorrectSnapElement!);
        rig.Seconds(0.45f);
        rig.Release();
        Assert.Same(RedLead.uncorrectSnapElement, RedLead.pluggedInto);
        Assert.False(RedLead.IsCorrectlyPlugged);
        // The hint counts it as plugged, not as plugged right.
        string hint = rig.world.FindFirst<DroneHints>()!.label!.Text;
        Assert.Contains("(plugged 1/2)", hint);
        Assert.DoesNotContain("colour and sign (1/2)", hint);
        Assert.True(Vector3.Distance(cable.GetPosition(-1), RedLead.objectTR!.TransformPoint(RedLead.cableAttachment.LocalOffset)) < 1e-4f);

        // A taken socket is skipped: the black lead passes over its own without plugging in.
        Transform taken = BlackLead.correctSnapElement!;
        rig.PickAndSteer(BlackLead, taken.Position, () => Flat(BlackLead.objectTR!.Position - taken.Position) < 0.3f, 4f);
        Assert.False(BlackLead.hasSnapped);
        rig.Release();
        rig.Seconds(0.5f);

        Drag(BlackLead, BlackLead.uncorrectSnapElement!);
        rig.Seconds(0.45f);
        rig.Release();
        Assert.Same(BlackLead.uncorrectSnapElement, BlackLead.pluggedInto);
        Assert.Equal(2, rig.Parts.connectorsCounter);
        Assert.False(rig.Parts.isCorrectlyConnected);
    }
}
