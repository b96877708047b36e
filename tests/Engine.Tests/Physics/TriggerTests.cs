/*
 * Runs small physics scenes and checks the enter and exit events that trigger colliders send. Zone
 * builds the usual trigger box at the origin with a TriggerLog, whose events list holds strings
 * such as "enter Ball" in order of arrival. A test then moves, disables or destroys something,
 * advances the scene with Frames, and compares the whole list, so a repeated or missing event
 * fails as surely as a wrong one.
 */
using Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// xUnit runs classes of one collection one after another, which keeps tests that create worlds
/// from overlapping.
/// </summary>
[Collection("World")]
public class TriggerTests
{
    /// <summary>
    /// With body false the zone has no rigid body and is static. With body true it gets a kinematic
    /// one, which a test needs when the zone itself moves or must meet a static collider.
    /// </summary>
    private static (SceneObject Zone, TriggerLog ZoneLog) Zone(PhysicsScene s, bool body = false)
    {
        SceneObject zone = s.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        if (body)
        {
            zone.AddComponent<RigidBody>().IsKinematic = true;
        }
        return (zone, zone.AddComponent<TriggerLog>());
    }

    [Fact]
    public void A_sphere_passing_through_a_trigger_box_enters_once_and_exits_once_on_both_sides()
    {
        using var s = new PhysicsScene();
        s.World.Physics.Gravity = Vector3.Zero;
        var (_, zoneLog) = Zone(s);
        SceneObject ball = s.Sphere("Ball", new Vector3(-4, 0, 0), 0.5f);
        var ballLog = ball.AddComponent<TriggerLog>();
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(4, 0, 0);

        // With frames of 1/60 s the ball covers 3 units here, from -4 to -1, so it overlaps the
        // box but has not left it. The next 75 frames take it to about 4.
        s.Frames(45);
        Assert.Equal(["enter Ball"], zoneLog.events);
        s.Frames(75);

        Assert.True(ball.Transform.Position.X > 3.5f, "a trigger does not stop it");
        Assert.Equal(["enter Ball", "exit Ball"], zoneLog.events);
        Assert.Equal(["enter Zone", "exit Zone"], ballLog.events);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_sets_off_a_static_trigger()
    {
        using var s = new PhysicsScene();
        var (_, zoneLog) = Zone(s);
        SceneObject tool = s.Box("Tool", new Vector3(-3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true, kinematic: true);
        // Sixty steps of 0.1 carry the tool from -3 to 3, in one side and out the other. A frame
        // after each step lets physics see the intermediate positions instead of one jump.
        for (int i = 0; i < 60; i++)
        {
            tool.Transform.Position += new Vector3(0.1f, 0, 0);
            s.Frames(1);
        }
        Assert.Equal(["enter Tool", "exit Tool"], zoneLog.events);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("collider off")]
    public void Leaving_by_disabling_or_destroying_sends_exit_once(string how)
    {
        using var s = new PhysicsScene();
        s.World.Physics.Gravity = Vector3.Zero;
        var (_, zoneLog) = Zone(s);
        SceneObject ball = s.Sphere("Ball", Vector3.Zero, 0.5f);
        // The enter event must be recorded before the ball goes away, otherwise there is nothing
        // to exit from.
        s.Frames(2);
        Assert.Equal(["enter Ball"], zoneLog.events);

        switch (how)
        {
            case "disable": ball.SetActive(false); break;
            case "destroy": SceneObject.Destroy(ball); break;
            default: ball.GetComponent<SphereCollider>()!.Enabled = false; break;
        }
        // More than one frame, so that an exit sent again on a later frame would show up.
        s.Frames(3);

        Assert.Equal(["enter Ball", "exit Ball"], zoneLog.events);
    }

    [Fact]
    public void Static_colliders_never_trigger_but_two_triggers_do_when_one_has_a_body()
    {
        using var s = new PhysicsScene();
        var (_, zoneLog) = Zone(s);
        s.Box("Wall", new Vector3(0.5f, 0, 0), Vector3.One);                 // static, overlapping
        // The zone has no body, so the sensor's kinematic body is what qualifies this pair. The
        // wall overlaps the zone too but neither of those has a body, hence no "enter Wall".
        SceneObject sensor = s.Box("Sensor", new Vector3(-0.5f, 0, 0), Vector3.One, body: true, kinematic: true);
        sensor.GetComponent<BoxCollider>()!.IsTrigger = true;
        s.Frames(3);
        Assert.Equal(["enter Sensor"], zoneLog.events);
    }

    [Fact]
    public void A_moving_trigger_keeps_its_shape_and_switching_the_flag_turns_a_wall_into_a_sensor()
    {
        using var s = new PhysicsScene();
        s.World.Physics.Gravity = Vector3.Zero;
        var (zone, _) = Zone(s, body: true);
        var shape = zone.GetComponent<BoxCollider>()!.Runtime;
        // A frame has to run before the shape is read, so that there is a built one to compare
        // with after the moves.
        s.Frames(1);
        object? built = shape!.TriggerShape;
        for (int i = 0; i < 10; i++)
        {
            zone.Transform.Position += new Vector3(0.01f, 0, 0);
            s.Frames(1);
        }
        Assert.Same(built, shape.TriggerShape);     // moved, not rebuilt

        SceneObject wall = s.Box("Wall", new Vector3(3, 0, 0), new Vector3(0.2f, 4, 4));
        SceneObject ball = s.Sphere("Ball", new Vector3(1.5f, 0, 0), 0.25f);
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        s.Frames(40);
        Assert.True(ball.Transform.Position.X < 3f, "the wall stops it");
        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        // The log is added after the solid collision, so it can only hold events from the pass
        // that follows.
        var wallLog = wall.AddComponent<TriggerLog>();
        // The wall has taken the ball's speed, so it needs a new push.
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        s.Frames(60);
        Assert.True(ball.Transform.Position.X > 4f, "now it passes through");
        Assert.Equal(["enter Ball", "exit Ball"], wallLog.events);
    }

    [Fact]
    public void A_trigger_carried_onto_a_mesh_collider_sees_it()
    {
        using var s = new PhysicsScene();
        SceneObject ground = SceneObject.Create("Ground");
        ground.AddComponent<MeshCollider>().Mesh = NativeFixtures.Grid(8, 1f);
        var (zone, zoneLog) = Zone(s, body: true);
        zone.Transform.Position = new Vector3(0.3f, 3, 0.2f);
        // Lowers the zone from y = 3 to y = 0 and leaves it there, touching the ground, so an
        // enter is expected and no exit.
        for (int i = 0; i < 30; i++)
        {
            zone.Transform.Position -= new Vector3(0, 0.1f, 0);
            s.Frames(1);
        }
        Assert.Equal(["enter Ground"], zoneLog.events);
    }
}
