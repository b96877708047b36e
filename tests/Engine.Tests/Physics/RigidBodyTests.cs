/*
 * Checks RigidBody in whole scenes: falling and resting, collider shapes, cloning, kinematic
 * motion, forces, bad input, child colliders and sleep. Each test builds a PhysicsScene, sets up
 * bodies, runs a number of frames and compares poses and velocities with values worked out by
 * hand. At 1/60 s a frame, 60 frames are one second, and the frame counts leave time to fall and
 * settle. Tests that measure a force switch gravity off first, so that the push alone explains the
 * velocity. The "World" collection keeps the tests from running side by side.
 */
using Engine;

namespace Engine.Tests.Physics;

[Collection("World")]
public class RigidBodyTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]     // the game steps on worker threads
    public void A_box_falls_and_comes_to_rest_on_the_floor(bool meshFloor, bool multiThreaded)
    {
        using var s = new PhysicsScene();
        // Set before any body exists, and on the world of this scene alone.
        s.World.Physics.MultiThreaded = multiThreaded;
        if (meshFloor)
        {
            // A mesh floor of 20 × 20 cells at y = 0, level with the top of the box floor, so the
            // expected heights hold for both.
            SceneObject.Create("Floor").AddComponent<MeshCollider>().Mesh = NativeFixtures.Grid(20, 1f);
        }
        else
        {
            s.Floor();
        }
        SceneObject box = s.Box("Box", new Vector3(0, 3, 0), Vector3.One, body: true);
        var rb = box.GetComponent<RigidBody>()!;

        s.Frames(30);
        Assert.True(box.Transform.Position.Y < 2.5f, "falls under gravity");
        s.Frames(150);

        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        // A unit box rests with its centre 0.5 above the floor; the 0.02 either way allows for
        // slight overlap or gap at the contact.
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        // The dot product is the cosine of half the angle between the two, so 0.999 allows a tilt
        // of about 5°.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.999f);
    }

    [Theory]
    // shape, expected resting height of the object's centre
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule y", 1.0f)]      // radius 0.5, height 2, standing
    [InlineData("capsule x", 0.5f)]      // lying along x
    [InlineData("scaled box", 1.0f)]     // unit box scaled ×2
    [InlineData("offset box", 1.5f)]     // centre (0, −1, 0): the box sits below the object
    public void Every_collider_shape_rests_where_its_size_says(string shape, float restY)
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject obj = SceneObject.Create("Thing");
        obj.Transform.Position = new Vector3(0, 4, 0);
        switch (shape)
        {
            case "sphere":
                obj.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case "capsule y":
            case "capsule x":
                // Radius and height are not set, so the expected heights rest on the component's
                // defaults: half the height when standing, the radius when lying.
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Direction = shape.EndsWith('x') ? CapsuleAxis.X : CapsuleAxis.Y;
                break;
            case "scaled box":
                obj.AddComponent<BoxCollider>();
                // Scaled after the collider was added, so the collider has to follow a later
                // change of scale.
                obj.Transform.LocalScale = new Vector3(2, 2, 2);
                break;
            default:
                // The box's underside is 1 + 0.5 below the object's origin, which is why the
                // object comes to rest at 1.5.
                obj.AddComponent<BoxCollider>().Center = new Vector3(0, -1, 0);
                break;
        }
        var rb = obj.AddComponent<RigidBody>();
        rb.AngularDrag = 5f;   // a capsule lying down would roll for a long time
        s.Frames(240);
        Assert.InRange(obj.Transform.Position.Y, restY - 0.03f, restY + 0.03f);
    }

    [Fact]
    public void Clones_of_a_body_are_simulated_on_their_own()
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject template = s.Box("Crate", new Vector3(0, 2, 0), Vector3.One, body: true);
        template.GetComponent<RigidBody>()!.Mass = 3f;
        // Cloned after the mass was set, so the copy must carry the 3 over. It starts 4 above the
        // template.
        SceneObject copy = SceneObject.Clone(template, new Vector3(5, 6, 0), Quaternion.Identity);
        s.Frames(20);
        Assert.Equal(3f, copy.GetComponent<RigidBody>()!.Mass);
        // After 20 frames both are still falling and have dropped equally far, so the gap is still
        // near 4. A copy tied to the template's body would not keep it.
        Assert.True(copy.Transform.Position.Y > template.Transform.Position.Y + 2f);
        Assert.Equal(5f, copy.Transform.Position.X, 3);
        s.Frames(200);
        Assert.InRange(copy.Transform.Position.Y, 0.48f, 0.52f);
        Assert.InRange(template.Transform.Position.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void Kinematic_follows_its_transform_and_switching_keeps_pose_and_contacts()
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject platform = s.Box("Platform", new Vector3(0, 2, 0), new Vector3(4, 0.5f, 4), body: true, kinematic: true);
        // The platform is 0.5 thick, so its top is at 2.25 and the crate's centre starts at 2.75,
        // already touching.
        SceneObject crate = s.Box("Crate", new Vector3(0, 2.75f, 0), Vector3.One, body: true);
        var prb = platform.GetComponent<RigidBody>()!;

        s.Frames(60);
        Assert.Equal(2f, platform.Transform.Position.Y, 4);      // gravity does not move it
        Assert.InRange(crate.Transform.Position.Y, 2.7f, 2.77f);   // rests on it

        // Fifty moves of 0.02 raise the platform by 1, to y = 3, with one frame after each so that
        // the crate is lifted by contact. The crate should end near 3.75.
        for (int i = 1; i <= 50; i++)
        {
            platform.Transform.Position = new Vector3(0, 2 + i * 0.02f, 0);   // the transform leads, the body follows
            s.Frames(1);
        }
        s.Frames(30);
        Assert.Equal(3f, prb.Position.Y, 4);
        Assert.InRange(crate.Transform.Position.Y, 3.7f, 3.77f);   // carried up, not left behind

        // From here gravity acts on the platform too. It lands with its centre at 0.25 and its top
        // at 0.5, which puts the crate at 1.0.
        prb.IsKinematic = false;
        Assert.Equal(3f, platform.Transform.Position.Y, 4);       // switching keeps the pose
        s.Frames(120);
        Assert.InRange(platform.Transform.Position.Y, 0.22f, 0.28f);
        Assert.InRange(crate.Transform.Position.Y, 0.95f, 1.02f);  // fell with it and still on it

        prb.IsKinematic = true;
        // Taken after the switch back to kinematic. The exact comparison below holds because
        // neither gravity nor the crate's weight may move the platform any more.
        Vector3 rest = platform.Transform.Position;
        s.Frames(30);
        Assert.Equal(rest, platform.Transform.Position);
        Assert.InRange(crate.Transform.Position.Y, 0.95f, 1.02f);
    }

    [Fact]
    public void Explosion_pushes_bodies_away_and_leaves_bodies_past_its_radius_alone()
    {
        using var s = new PhysicsScene();
        s.World.Physics.Gravity = Vector3.Zero;
        // The three stand 2, 10 and 40 from the blast at the origin, in different directions, so
        // each one's push can be told apart. With a radius of 30 the last is out of reach.
        var near = s.Sphere("Near", new Vector3(2, 0, 0), 0.5f).GetComponent<RigidBody>()!;
        var mid = s.Sphere("Mid", new Vector3(0, 0, -10), 0.5f).GetComponent<RigidBody>()!;
        var far = s.Sphere("Far", new Vector3(0, 40, 0), 0.5f).GetComponent<RigidBody>()!;

        foreach (RigidBody rb in new[] { near, mid, far })
        {
            rb.AddExplosionForce(1000f, Vector3.Zero, 30f);
        }
        s.Frames(1);

        Assert.True(near.Velocity.X > 0 && MathF.Abs(near.Velocity.Y) < 1e-4f);
        Assert.True(mid.Velocity.Z < 0);
        Assert.True(near.Velocity.Length() > -mid.Velocity.Z, "weaker further out");
        // force over one step on a 1 kg body: 1000 · (1 − 2/30) / 60
        Assert.Equal(1000f * (1f - 2f / 30f) / 60f, near.Velocity.X, 2);
        // Exact zero is fair here: with gravity off and no push, nothing has touched this body.
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.Equal(new Vector3(0, 40, 0), far.Transform.Position);
    }

    [Theory]
    // mode, expected velocity x after one step of a 2 kg body pushed with 10 along x (no gravity)
    [InlineData(ForceMode.Force, 10f / 2f / 60f)]
    [InlineData(ForceMode.Acceleration, 10f / 60f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Forces_change_velocity_by_mode_within_the_next_step(ForceMode mode, float expected)
    {
        using var s = new PhysicsScene();
        s.World.Physics.Gravity = Vector3.Zero;
        var rb = s.Sphere("Ball", Vector3.Zero, 0.5f).GetComponent<RigidBody>()!;
        rb.Mass = 2f;
        // Force is divided by the mass and spread over the step: 10 / 2 / 60 = 0.083. Acceleration
        // leaves out the mass: 10 / 60 = 0.167. Impulse leaves out the time: 10 / 2 = 5.
        // VelocityChange leaves out both and gives 10.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        s.Frames(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // No new push is given. A Force that still acted would double 0.083 to 0.167, which fails
        // even at two decimals.
        s.Frames(1);
        Assert.Equal(expected, rb.Velocity.X, 2);   // a force acts for one step only
    }

    [Fact]
    public void Torque_spins_the_body_and_kinematic_bodies_ignore_forces()
    {
        using var s = new PhysicsScene();
        s.World.Physics.Gravity = Vector3.Zero;
        var spinning = s.Box("Spin", Vector3.Zero, Vector3.One, body: true).GetComponent<RigidBody>()!;
        var held = s.Box("Held", new Vector3(5, 0, 0), Vector3.One, body: true, kinematic: true).GetComponent<RigidBody>()!;

        // Applied once, about z alone, so the spin must show on z and stay near zero on x.
        spinning.AddTorque(new Vector3(0, 0, 250));
        held.AddForce(new Vector3(1000, 0, 0), ForceMode.Impulse);
        s.Frames(10);

        Assert.True(spinning.AngularVelocity.Z > 1f && MathF.Abs(spinning.AngularVelocity.X) < 1e-3f);
        Assert.Equal(new Vector3(5, 0, 0), held.Transform.Position);
    }

    [Fact]
    public void Non_finite_input_is_refused_with_a_warning_and_changes_nothing()
    {
        using var s = new PhysicsScene();
        s.World.Physics.Gravity = Vector3.Zero;
        SceneObject obj = s.Box("Crate", new Vector3(1, 2, 3), Vector3.One, body: true);
        var rb = obj.GetComponent<RigidBody>()!;
        var box = obj.GetComponent<BoxCollider>()!;

        // Seven refused inputs follow, and each must log one warning that names the object. Adding
        // or removing one here changes the count below.
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        rb.AddTorque(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
        rb.Velocity = new Vector3(float.NaN, 1, 1);
        rb.MovePosition(new Vector3(float.PositiveInfinity, 0, 0));
        rb.Mass = -1f;
        box.Size = new Vector3(1, float.NaN, 1);
        rb.AddExplosionForce(float.NaN, Vector3.Zero, 5f);
        // Stepping matters: a bad value that had been let into the simulation would spread to the
        // pose by now.
        s.Frames(5);

        Assert.Equal(7, s.Test.Capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("'Crate'")));
        // With gravity off, a body that took in none of these values stays exactly where it was.
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(1f, rb.Mass);
        Assert.Equal(Vector3.One, box.Size);

        // A transform set to NaN by hand: refused, and the body's last good pose comes back.
        obj.Transform.Position = new Vector3(float.NaN, 0, 0);
        // The frame picks up the pose written by hand, refuses it and puts the body's own pose
        // back on the transform, so both must read (1, 2, 3) again.
        s.Frames(1);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), rb.Position);
        Assert.Contains(s.Test.Capture.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'Crate' was moved to a non-finite pose"));
    }

    [Fact]
    public void Colliders_on_children_belong_to_the_body_and_move_with_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject root = SceneObject.Create("Cart");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<RigidBody>();
        SceneObject wheel = SceneObject.Create("Wheel", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        // Added to a child of an object that already has its RigidBody, so the collider must find
        // the body further up the hierarchy. The root has no collider of its own, and the wheel
        // carries all of it.
        var wheelCollider = wheel.AddComponent<SphereCollider>();
        wheelCollider.Radius = 0.5f;

        Assert.Same(rb, wheelCollider.AttachedRigidBody);
        s.Frames(180);

        // rests on the wheel: root 1 above the wheel's centre, which is 0.5 above the floor
        Assert.InRange(root.Transform.Position.Y, 1.45f, 1.55f);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out RaycastHit hit));
        // A hit on a child names two objects: collider and transform are the wheel's, while the
        // body is the root's.
        Assert.Same(wheelCollider, hit.Collider);
        Assert.Same(rb, hit.RigidBody);
        Assert.Same(wheel.Transform, hit.Transform);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_hand_teleports_it_and_a_resting_body_sleeps_until_pushed()
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject box = s.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var rb = box.GetComponent<RigidBody>()!;
        // Four seconds of lying still, long enough for the body to fall asleep.
        s.Frames(240);
        Assert.True(rb.IsSleeping);

        // The push must wake the body as well as move it: 600 over 1/60 s on 1 kg gives about 10
        // upwards, far above the 5 asked for even after gravity.
        rb.AddForce(new Vector3(0, 600, 0));
        s.Frames(1);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Velocity.Y > 5f);

        // Writing the transform of a dynamic body must win over the simulated pose. The height
        // range leaves room for the motion of one frame, as at 10 units a second the body climbs
        // about 0.17.
        box.Transform.Position = new Vector3(10, 5, 0);
        s.Frames(1);
        Assert.InRange(box.Transform.Position.X, 9.99f, 10.01f);
        Assert.InRange(box.Transform.Position.Y, 4.5f, 5.5f);
    }
}
