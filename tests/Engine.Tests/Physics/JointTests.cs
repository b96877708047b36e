/*
 * Checks hinge and fixed joints by building small scenes with PhysicsScene, stepping them and
 * measuring the resulting poses. Twister renews its torque on every physics step, so the hinge
 * stays under load for the whole run instead of being kicked once. The tests share the "World"
 * collection, which keeps xUnit from running them in parallel with others in it;
 * SceneObject.Create takes no world argument, so a PhysicsScene has to exist before objects are
 * made.
 */
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Pushes its body with a torque every physics step.</summary>
public sealed class Twister : Behaviour
{
    public Vector3 torque;

    /// <summary>
    /// Needs a RigidBody on the same object: the ! is no runtime check, so without one this throws.
    /// </summary>
    protected internal override void OnPhysicsStep() => GetComponent<RigidBody>()!.AddTorque(torque);
}

[Collection("World")]
public class JointTests
{
    /// <summary>
    /// A turn by θ about z is the quaternion (0, 0, sin θ/2, cos θ/2), so Atan2 gives half the
    /// angle. For 30° that is Z = 0.259 and W = 0.966, giving 15° doubled. The result is the full
    /// rotation only while X and Y stay near zero, as they do for a hinge about z.
    /// </summary>
    private static float AngleAboutZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;

    [Theory]
    [InlineData(400f)]
    [InlineData(-400f)]
    public void A_hinge_with_30_degree_limits_stays_within_them_under_a_strong_torque(float torque)
    {
        using var s = new PhysicsScene();
        s.World.Physics.Gravity = Vector3.Zero;
        // The base and the arm overlap at the hinge: jointed bodies must not collide.
        SceneObject baseObj = s.Box("Base", Vector3.Zero, Vector3.One, body: true, kinematic: true);
        SceneObject arm = s.Box("Arm", new Vector3(1.2f, 0, 0), new Vector3(2, 0.4f, 0.4f), body: true);
        var hinge = arm.AddComponent<HingeJoint>();
        hinge.ConnectedBody = baseObj.GetComponent<RigidBody>();
        // In the arm's own space: the arm's centre is at x = 1.2, so the pivot lies at 0.2 in the
        // world, inside the base, which reaches to 0.5.
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { Min = -30, Max = 30 };
        arm.AddComponent<Twister>().torque = new Vector3(0, 0, torque);

        float extreme = 0f;
        Vector3 pivot = arm.Transform.TransformPoint(hinge.Anchor);
        float pivotDrift = 0f;
        for (int i = 0; i < 180; i++)
        {
            s.Frames(1);
            float angle = AngleAboutZ(arm.Transform.Rotation);
            // Keeps the sign of the largest swing, so the test can tell that the arm went the way
            // it was pushed.
            extreme = MathF.Abs(angle) > MathF.Abs(extreme) ? angle : extreme;
            pivotDrift = MathF.Max(pivotDrift, Vector3.Distance(pivot, arm.Transform.TransformPoint(hinge.Anchor)));
        }

        Assert.Equal(MathF.Sign(torque), MathF.Sign(extreme));
        Assert.InRange(MathF.Abs(extreme), 29f, 33f);        // pushed to the limit, past it by little
        Assert.InRange(MathF.Abs(hinge.Angle), 29f, 31f);    // and held there
        Assert.True(pivotDrift < 0.03f, $"pivot moved {pivotDrift}");
        Assert.Equal(Vector3.Zero, baseObj.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0, 0), hinge.ConnectedAnchor) < 1e-4f);   // configured from the anchor
    }

    [Fact]
    public void A_fixed_joint_holds_the_relative_pose_and_to_the_world_holds_still()
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject a = s.Box("A", new Vector3(0, 3, 0), Vector3.One, body: true);
        SceneObject b = s.Box("B", new Vector3(1.2f, 3.5f, 0), new Vector3(1, 0.5f, 0.5f), body: true);
        b.AddComponent<FixedJoint>().ConnectedBody = a.GetComponent<RigidBody>();
        SceneObject lamp = s.Box("Lamp", new Vector3(5, 4, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true);
        lamp.AddComponent<FixedJoint>();      // to the world

        // Measured in A's space, so falling and spinning together leaves it unchanged and only
        // slip between the two bodies shows.
        Vector3 offset = a.Transform.InverseTransformPoint(b.Transform.Position);
        a.GetComponent<RigidBody>()!.AddTorque(new Vector3(0, 50, 0), ForceMode.Impulse);
        s.Frames(180);

        Assert.True(a.Transform.Position.Y < 1f, "the pair fell");
        Assert.True(Vector3.Distance(offset, a.Transform.InverseTransformPoint(b.Transform.Position)) < 0.02f);
        // q and −q are the same rotation, hence the Abs. The Clamp keeps a dot product rounded to
        // just above 1 from turning Acos into NaN.
        float relative = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a.Transform.Rotation, b.Transform.Rotation)), 0f, 1f)) * 2f;
        Assert.True(relative * 180f / MathF.PI < 1f, $"turned {relative * 180f / MathF.PI}° against each other");
        Assert.True(Vector3.Distance(new Vector3(5, 4, 0), lamp.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Removing_a_joint_lets_go()
    {
        using var s = new PhysicsScene();
        SceneObject lamp = s.Box("Lamp", new Vector3(0, 4, 0), Vector3.One, body: true);
        var joint = lamp.AddComponent<FixedJoint>();
        s.Frames(30);
        Assert.True(lamp.Transform.Position.Y > 3.99f);
        SceneObject.Destroy(joint);
        // Half a second of free fall is ample to drop the lamp by more than 0.5.
        s.Frames(30);
        Assert.True(lamp.Transform.Position.Y < 3.5f);
    }
}
