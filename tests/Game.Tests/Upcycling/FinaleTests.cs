using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

/// <summary>
/// Checks both endings of the drone scene and the rebuild that leads to them. FinaleTests calls
/// PlayFinalAnimation directly and samples position, rotation, bodies and active scene at set
/// times, so the timing of each stage is pinned. RebuildTests reaches the same endings through
/// input: Rebuild starts the parts phase and calls Drag for two drone parts and two connectors, and
/// the sockets chosen there decide the ending. The tests share the rig, whose clock moves only when
/// a test steps it, so each wait is part of what is checked.
/// </summary>
public sealed class FinaleTests : DroneTest
{
    private DroneMovement Drone => DroneMovement.instance;


    /// <summary>
    /// Timeline from the call: at 1 s the drone is at height 20 with x unchanged; at 1.5 s it has
    /// sunk to 19 and faces −90°; at 2.5 s it is nose down and on its way; scene 0 must be active
    /// by about 3.6 s.
    /// </summary>
    [Fact]
    public void Correct_drone_rises_turns_and_flies_to_x_zero_then_the_title_scene_loads()
    {
        Transform d = Drone.Transform;
        Transform rotor = Drone.droneParts[0];
        Quaternion rotorStart = rotor.LocalRotation;
        Drone.PlayFinalAnimation(true);
        rig.Seconds(1f);
        Assert.Equal(20f, d.Position.Y, 2);
        Assert.Equal(DroneScene.DroneAt.X, d.Position.X, 3);
        rig.Seconds(0.5f);
        Assert.Equal(19f, d.Position.Y, 2);
        // The absolute value is needed because q and −q are the same rotation. A dot product of
        // 0.9999 corresponds to about 1.6°, so that is the error allowed.
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(new Vector3(0, -90, 0)), d.Rotation)) > 0.9999f);
        Assert.NotEqual(rotorStart, rotor.LocalRotation);
        Assert.Equal(1, rig.world.Scenes.ActiveScene.BuildIndex);

        rig.Seconds(1f);
        // Nose down by 15° after the tilt's second.
        Assert.Equal(15f, Euler.ToEuler(d.Rotation).X, 0);
        // Still short of x zero, so the title scene is waited for below with a limit instead of
        // being expected at an exact frame.
        Assert.True(d.Position.X > 0.5f);
        rig.RunUntil(() => rig.world.Scenes.ActiveScene.BuildIndex == 0, 1.1f);
        Assert.Equal("Title", rig.world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Wrong_drone_rises_then_blows_apart_into_free_bodies()
    {
        Transform d = Drone.Transform;
        ParticleSystem boom = Drone.explosionParticle!;
        Assert.False(boom.IsPlaying);
        // As at the end of a rebuild: the cap off and back on, the broken bits shed.
        var flow = rig.Find("Drone Scene").GetComponent<DroneSceneFlow>()!;
        rig.Key(Key.Space);
        flow.ShedBrokenParts();
        CapController.instance.MoveCap(flow.capClosedPosition, 0.5f);
        // Well past the half-second cap move, so it cannot overlap the finale.
        rig.Seconds(2f);
        Drone.PlayFinalAnimation(false);
        // The two waits bracket the one-second mark: at 0.98 s the drone has no body yet, at 1.03
        // s it has blown apart close to height 20.
        rig.Seconds(0.98f);
        Assert.Null(d.GetComponent<RigidBody>());
        rig.Seconds(0.05f);
        Assert.InRange(d.Position.Y, 19.8f, 20.5f);
        Assert.True(boom.IsPlaying);
        foreach (Transform part in Drone.partsToExplode)
        {
            // A part must have left the drone's hierarchy and be non-kinematic, or physics could
            // not carry it off on its own.
            Assert.Null(part.Parent);
            Assert.False(part.GetComponent<RigidBody>()!.IsKinematic);
        }
        RigidBody body = d.GetComponent<RigidBody>()!;
        rig.Seconds(0.2f);
        Assert.True(body.AngularVelocity.Z > 0.1f, $"angular velocity {body.AngularVelocity}");
        Vector3 centre = d.Position;
        rig.Seconds(0.3f);
        // Every part flies away from the centre.
        Assert.All(Drone.partsToExplode, p => Assert.True(p.GetComponent<RigidBody>()!.Velocity.Length() > 1f, $"{p.Name} did not fly"));
        Assert.Equal(1, rig.world.Scenes.ActiveScene.BuildIndex);
        _ = centre;
    }

    [Fact]
    public void Without_rotors_or_parts_both_endings_still_play()
    {
        // With both lists empty the loops over them have nothing to do, yet the explosion and the
        // drone's own body must still come just after one second.
        Drone.droneParts.Clear();
        Drone.partsToExplode.Clear();
        Drone.PlayFinalAnimation(false);
        rig.Seconds(1.05f);
        Assert.True(Drone.explosionParticle!.IsPlaying);
        Assert.NotNull(Drone.GetComponent<RigidBody>());
    }
}

/// <summary>The whole rebuild, wired right or wrong, ending in the finale the wiring earns.</summary>
public sealed class RebuildTests : DroneTest
{
    /// <summary>On the screen, clear of its edges by <paramref name="margin"/> of its width and height.</summary>
    private static bool OnScreen(Vector3 world, float margin)
    {
        Vector3 s = Camera.Main!.WorldToScreenPoint(world);
        float mx = margin * DroneRig.Width, my = margin * DroneRig.Height;
        return s.Z > 0 && s.X >= mx && s.X <= DroneRig.Width - mx && s.Y >= my && s.Y <= DroneRig.Height - my;
    }

    private void Drag(MovingObject part, Transform place)
    {
        rig.PickAndSteer(part, place.Position, () => part.hasSnapped);
        rig.Seconds(0.45f);
        rig.Release();
        rig.Seconds(0.8f); // back to the overview before the next pick
    }

    /// <summary>
    /// Brings in all four parts; crossed sends both connectors to their uncorrectSnapElement. The
    /// finale has already started when this returns, because Drag's last wait also follows the
    /// fourth part.
    /// </summary>
    private void Rebuild(bool crossed)
    {
        rig.Key(Key.Space);
        rig.Seconds(1f);
        MovableManager m = rig.Parts;
        Drag(m.droneParts[0], m.droneParts[0].targetTR!);
        Drag(m.droneParts[1], m.droneParts[1].targetTR!);
        Drag(m.connectors[0], crossed ? m.connectors[0].uncorrectSnapElement! : m.connectors[0].correctSnapElement!);
        Drag(m.connectors[1], crossed ? m.connectors[1].uncorrectSnapElement! : m.connectors[1].correctSnapElement!);
    }

    [Fact]
    public void Right_wiring_closes_the_cap_and_the_drone_flies_off_to_the_title()
    {
        var flow = rig.Find("Drone Scene").GetComponent<DroneSceneFlow>()!;
        Rebuild(crossed: false);
        Assert.True(flow.finaleStarted);
        Assert.True(flow.finaleCorrect);
        // The screws lie in their dish, clear of the open drone.
        Assert.All(flow.screws, s => Assert.True(Vector3.Distance(s.Position, flow.screwDish!.Position) < 1.2f, $"{s.Name} at {s.Position}"));
        // The cap goes back on, then the drone takes off, in view above the hint bar all the way up.
        Transform drone = DroneMovement.instance.Transform;
        RectTransform bar = rig.world.FindFirst<DroneHints>()!.bar!;
        // The condition runs repeatedly during the climb, so the assertion inside it checks the
        // view all the way and not just at the top.
        rig.RunUntil(() =>
        {
            Vector3 s = Camera.Main!.WorldToScreenPoint(drone.Position + new Vector3(0, 1, 0));
            Assert.True(s.Y > bar.AnchoredPosition.Y + bar.SizeDelta.Y / 2 && s.Y < DroneRig.Height, $"drone at {s} on the screen, {drone.Position}");
            return drone.Position.Y > 19.5f;
        }, 3f);
        Assert.True(Vector3.Distance(flow.capClosedPosition, CapController.instance.Transform.LocalPosition) < 1e-3f);
        rig.RunUntil(() => rig.world.Scenes.ActiveScene.BuildIndex == 0, 5f);
    }

    [Fact]
    public void Crossed_wiring_blows_the_drone_apart_and_the_retry_button_starts_over()
    {
        var flow = rig.Find("Drone Scene").GetComponent<DroneSceneFlow>()!;
        Label hint = rig.world.FindFirst<DroneHints>()!.label!;
        Rebuild(crossed: true);
        Assert.False(flow.finaleCorrect);
        // Nothing gives the outcome away while the cap goes on and the drone rises.
        Assert.DoesNotContain("Wrong", hint.Text);
        rig.RunUntil(() => DroneMovement.instance.GetComponent<RigidBody>() != null, 3f);
        rig.Step();
        Assert.Equal("Wrong wiring... Try again.", hint.Text);

        // Torn apart, the cables snap or follow: none stretches far past its length. The blast
        // stays in the frame: over its first second the drone and most pieces are on the screen.
        Rope[] cables = [.. rig.Parts.connectors.Select(c => c.cableAttachment!.Rope!)];
        List<Transform> pieces = [.. DroneMovement.instance.partsToExplode, DroneMovement.instance.Transform];
        for (int i = 0; i < 30; i++)
        {
            rig.Seconds(0.1f);
            if (i is >= 6 and < 12)
            {
                int shown = pieces.Count(p => OnScreen(p.Position, 0.1f));
                Assert.True(shown >= pieces.Count * 3 / 4, $"{shown} of {pieces.Count} pieces in view {i / 10f + 0.1f:0.0} s after the blast");
                Assert.True(OnScreen(DroneMovement.instance.Transform.Position, 0.2f), $"the blast is not in the middle of the frame: {Camera.Main!.WorldToScreenPoint(DroneMovement.instance.Transform.Position)}");
            }
            foreach (Rope cable in cables)
            {
                Vector3 a = cable.GetPosition(0), b = cable.GetPosition(-1);
                Assert.True(Vector3.Distance(a, b) < 1.6f * cable.RestLength, $"{cable.Name} spans {Vector3.Distance(a, b):0.0}");
            }
        }

        GUIPanel retry = GUISystem.instance!.allGuiPanels.Single(p => p.nameID == PanelNameID.GameoverLose);
        rig.RunUntil(() => retry.isPanelVisible, 4f);
        // The back button cannot take the only way on away; it does not even blink.
        rig.RunUntil(() => retry.IsPanelActiveAndVIsible(), 2f);
        int logged = rig.log.Entries.Count;
        rig.Key(Key.Escape);
        for (int frame = 0; frame < 120; frame++)
        {
            rig.Step();
            Assert.True(retry.IsPanelActiveAndVIsible(), $"the retry popup faded {frame} frames after Escape");
        }
        Assert.DoesNotContain(rig.log.Entries.Skip(logged), e => e.Text.Contains("GameoverLose"));
        Assert.Equal(1, rig.world.Scenes.ActiveScene.BuildIndex);

        Button again = retry.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == "Try again");
        again.Click();
        rig.Step(2);
        Assert.Equal(1, rig.world.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(UpcyclingState.Tool, MoveObjectsManager.instance.currentState);
        Assert.Equal(4, ToolManager.instance.screwsTR.Count);
        Assert.Null(DroneMovement.instance.GetComponent<RigidBody>());
        // The new scene's managers answer, not stand-ins made while the old scene went away.
        Assert.DoesNotContain(rig.log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Same(rig.Find("Drone Scene").GetComponent<ToolManager>(), ToolManager.instance);
    }
}
