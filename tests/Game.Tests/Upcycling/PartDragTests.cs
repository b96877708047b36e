using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

/// <summary>
/// Checks picking, carrying, dropping and snapping of the rebuild's parts. StartRebuild must run
/// before a part can be picked; a press on the part then makes it current, and the pointer's offset
/// from the screen centre steers it. Drag presses and steers until the part snaps, while MoveToward
/// only steers a part already held, for tests that let go early or re-plug. The counters and flags
/// on rig.Parts are read after each step to see that snapping and unplugging keep them in order.
/// </summary>
public sealed class PartDragTests : DroneTest
{
    /// <summary>
    /// Speed for a pointer offset of one whole screen width or height. From the centre to an edge
    /// is half of that, so 3 units a second at most.
    /// </summary>
    private const float MoveSpeed = 6f;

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

    /// <summary>Presses on the part, then holds the pointer where it drives the part toward <paramref name="place"/>.</summary>
    private void Drag(MovingObject part, Transform place, float maxSeconds = 5f)
    {
        Vector3 s = ScreenOf(part.objectTR!);
        rig.Press(s.X, s.Y);
        Assert.Same(part, rig.Parts.currentMoving);
        Vector3 d = place.Position - part.objectTR!.Position;
        // Brings the larger component to 3, the speed at the screen edge, and keeps the direction.
        // The part must not already be directly over the place, or this divides by zero.
        float scale = 3f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Z));
        float vx = d.X * scale, vz = d.Z * scale;
        rig.MovePointer(DroneRig.Width / 2 - vx * DroneRig.Width / MoveSpeed, DroneRig.Height / 2 - vz * DroneRig.Height / MoveSpeed);
        rig.RunUntil(() => part.hasSnapped, maxSeconds);
    }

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
        // Index 3 is the close-up, which follows the held part; index 1, checked at the end, is
        // the overview.
        Assert.Same(cams.allCams[3], cams.currentCam);
        Assert.Same(battery, cams.allCams[3].Follow);

        rig.MovePointer(640, 360);
        // Time for the lift to finish. With the pointer at the centre the battery must then hold
        // its place exactly.
        rig.Seconds(0.35f);
        Vector3 still = battery.Position;
        // Lifted clear of the drone, it is carried over the hull rather than through it.
        Assert.Equal(rig.Parts.carryHeight, still.Y, 3);
        rig.Seconds(0.3f);
        Assert.Equal(still, battery.Position);

        // Right of centre moves it toward −x, above toward −z.
        rig.MovePointer(1280, 720);
        rig.Seconds(0.5f);
        Vector3 moved = battery.Position - still;
        // Half a screen off centre for half a second: −0.5 × 6 × 0.5 = −1.5 on both axes.
        Assert.Equal(-0.5f * MoveSpeed * 0.5f, moved.X, 1);
        Assert.Equal(-0.5f * MoveSpeed * 0.5f, moved.Z, 1);
        Assert.Equal(0f, moved.Y, 3);

        rig.Release();
        Assert.Null(rig.Parts.currentMoving);
        Assert.False(Battery.objectRB.IsKinematic);
        rig.Seconds(1f);
        Assert.Same(cams.allCams[1], cams.currentCam);
    }

    [Fact]
    public void Part_let_go_over_the_drone_goes_back_to_its_tray_one_let_go_on_the_mat_stays_there()
    {
        StartRebuild();
        Transform battery = Battery.objectTR!;
        Vector3 home = battery.Position;
        Vector3 s = ScreenOf(battery);
        rig.Press(s.X, s.Y);
        // Toward the drone, as a new player would, and let go over the hull.
        Vector3 hull = MovableManager.instance.dronTR!.Position + new Vector3(1.2f, 0f, 0.8f);
        // Steers toward a point on the hull that is not the battery's own place, so it is let go
        // without having snapped.
        MoveToward(battery, hull);
        rig.RunUntil(() => Flat(battery.Position - hull) < 0.3f, 4f);
        Assert.False(Battery.hasSnapped);
        rig.Release();
        rig.Seconds(1.5f);
        Assert.True(Vector3.Distance(home, battery.Position) < 0.05f, $"the battery lies at {battery.Position}, not back at {home}");
        Assert.False(Battery.objectRB!.IsKinematic);

        // Let go on the mat beside the drone: it drops there and stays in view.
        Vector3 mat = new(13.8f, 0f, 3.6f);
        // The screen position is worked out afresh, as the battery has been moved and put back.
        s = ScreenOf(battery);
        rig.Press(s.X, s.Y);
        MoveToward(battery, mat);
        rig.RunUntil(() => Flat(battery.Position - mat) < 0.3f, 5f);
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
        // A wrong plug still counts as connected; only isCorrectlyConnected tells it apart.
        Assert.Equal(1, rig.Parts.connectorsCounter);
        Assert.False(rig.Parts.isCorrectlyConnected);

        // Pressed on again: it comes out and is held (it does not snap straight back).
        Vector3 s = ScreenOf(RedLead.objectTR!);
        rig.Press(s.X, s.Y);
        Assert.Same(RedLead, rig.Parts.currentMoving);
        Assert.False(RedLead.hasSnapped);
        Assert.Null(RedLead.pluggedInto);
        Assert.Equal(0, rig.Parts.connectorsCounter);
        // With nothing plugged in, no connector is wrong, so the flag is true again.
        Assert.True(rig.Parts.isCorrectlyConnected);
        Transform right = RedLead.correctSnapElement!;
        MoveToward(RedLead.objectTR!, right.Position);
        rig.RunUntil(() => RedLead.hasSnapped, 4f);
        Assert.Same(right, RedLead.pluggedInto);
        rig.Seconds(0.45f);
        Assert.True(rig.Parts.isCorrectlyConnected);
        Assert.Equal(1, rig.Parts.connectorsCounter);
    }

    /// <summary>Holds the pointer where it drives the held part straight toward <paramref name="target"/>.</summary>
    private void MoveToward(Transform part, Vector3 target)
    {
        Vector3 d = target - part.Position;
        // Works as in Drag but at 2 units a second. For d = (4, −1) the scale is 0.5, the velocity
        // (2, −0.5) and the pointer about (213, 420).
        float scale = 2f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Z));
        rig.MovePointer(DroneRig.Width / 2 - d.X * scale * DroneRig.Width / MoveSpeed, DroneRig.Height / 2 - d.Z * scale * DroneRig.Height / MoveSpeed);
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
        // The cable's last point must sit on the plug's attachment offset, taken through the
        // plug's current pose.
        Assert.True(Vector3.Distance(cable.GetPosition(-1), RedLead.objectTR!.TransformPoint(RedLead.cableAttachment.LocalOffset)) < 1e-4f);

        // A taken socket is skipped: the black lead passes over its own without plugging in.
        Transform taken = BlackLead.correctSnapElement!;
        Vector3 s = ScreenOf(BlackLead.objectTR!);
        rig.Press(s.X, s.Y);
        // Same steering as Drag, written out because Drag would wait for a snap that must not
        // happen here.
        Vector3 d = taken.Position - BlackLead.objectTR!.Position;
        float k = 3f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Z));
        rig.MovePointer(640 - d.X * k * 1280 / MoveSpeed, 360 - d.Z * k * 720 / MoveSpeed);
        rig.RunUntil(() => Flat(BlackLead.objectTR.Position - taken.Position) < 0.15f, 4f);
        Assert.False(BlackLead.hasSnapped);
        rig.Release();
        rig.Seconds(0.5f);

        // The other socket is still free, so this one takes the lead. Both are now plugged in
        // wrongly: the counter reaches 2 while the flag stays false.
        Drag(BlackLead, BlackLead.uncorrectSnapElement!);
        rig.Seconds(0.45f);
        rig.Release();
        Assert.Same(BlackLead.uncorrectSnapElement, BlackLead.pluggedInto);
        Assert.Equal(2, rig.Parts.connectorsCounter);
        Assert.False(rig.Parts.isCorrectlyConnected);
    }
}
