/*
 * Checks the Euler helpers and Transform against vectors worked out by hand, in a left-handed
 * space with y up, +z forward and angles in degrees. Pure maths is called directly on Euler, while
 * tests that need a Transform open a TestWorld first. Vectors are compared within a tolerance by
 * Near or ToleranceComparer, because quaternion rounding seldom lands on the exact value.
 */
using Engine;

namespace Engine.Tests.Core;

[Collection("World")]
public class TransformTests
{
    /// <summary>
    /// The comparison is strict, so a NaN in either vector fails the check instead of slipping
    /// through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right turns forward to +x
    [InlineData(90, 0, 0, 0, -1, 0)]  // positive pitch looks down
    [InlineData(0, 0, 90, 0, 0, 1)]   // roll keeps forward
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_follow_the_left_handed_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        using var t = new TestWorld();
        Transform tr = SceneObject.Create("T").Transform;
        tr.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), tr.Forward);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_and_round_trip()
    {
        Quaternion q = Euler.ToQuaternion(30, 40, 50);
        // In a quaternion product the right-hand factor acts first, so this turns 50 about z, then
        // 30 about x, then 40 about y.
        Quaternion composed = Euler.ToQuaternion(0, 40, 0) * Euler.ToQuaternion(30, 0, 0) * Euler.ToQuaternion(0, 0, 50);
        Assert.True(Euler.Angle(q, composed) < 1e-3f);
        foreach (Vector3 e in new[] { new Vector3(30, 40, 50), new Vector3(350, 10, 200), new Vector3(89, 0, 0), new Vector3(270, 45, 0) })
        {
            // Compares the rotations and not the three numbers, since different angles can name
            // the same turn. At a pitch of 270, for instance, yaw and roll act about the same
            // line.
            Vector3 back = Euler.ToEuler(Euler.ToQuaternion(e));
            Assert.True(Euler.Angle(Euler.ToQuaternion(back), Euler.ToQuaternion(e)) < 0.05f, $"{e} -> {back}");
        }
        // A yaw of -90 comes back as 270, not as a negative angle.
        Assert.Equal(new Vector3(0, 270, 0), Euler.ToEuler(Euler.ToQuaternion(0, -90, 0)), new ToleranceComparer(1e-3f));
        Near(Vector3.UnitX, Vector3.Cross(Vector3.UnitY, Vector3.UnitZ));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 2, -3)]
    [InlineData(1, 0, 0, -1, 0, 0)]      // opposite along x: the axis comes from y
    [InlineData(0, 2, 0, 0, -5, 0)]      // opposite along y
    [InlineData(0.3f, -0.4f, 0.8f, 0.3f, -0.4f, 0.8f)]
    public void From_to_rotation_turns_one_direction_onto_the_other(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        Vector3 from = new(fx, fy, fz), to = new(tx, ty, tz);
        var near = new ToleranceComparer(1e-5f);
        // FromToRotation gets the raw vectors and must cope with any of these lengths, such as (0,
        // 2, 0). ArcBetweenUnit below is given unit vectors, as its name demands.
        Assert.Equal(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), Euler.FromToRotation(from, to)), near);
        Assert.Equal(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from),
            Euler.ArcBetweenUnit(Vector3.Normalize(from), Vector3.Normalize(to))), near);
    }

    [Fact]
    public void Only_from_to_rotation_snaps_nearly_equal_directions_to_no_turn()
    {
        // The two directions are about 0.001 radians apart: close enough for FromToRotation to
        // return exactly the identity, while ArcBetweenUnit keeps the tiny turn.
        Vector3 a = Vector3.UnitZ, b = Vector3.Normalize(new Vector3(1e-3f, 0, 1));
        Assert.Equal(Quaternion.Identity, Euler.FromToRotation(a, b));
        Quaternion exact = Euler.ArcBetweenUnit(a, b);
        Assert.NotEqual(Quaternion.Identity, exact);
        Assert.True(Vector3.Distance(b, Vector3.Transform(a, exact)) < 1e-6f);
    }

    [Fact]
    public void Parenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        using var t = new TestWorld();
        Transform parent = SceneObject.Create("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        // With this yaw, the parent's local +z points along world +x and its local +x along world
        // -z, and lengths double.
        parent.LocalScale = new Vector3(2, 2, 2);

        Transform a = SceneObject.Create("A").Transform;
        a.Position = new Vector3(10, 0, 4);
        // In world space a is 4 along +z from the parent, which is 4 along local -x. Halved by the
        // scale of 2, that gives (-2, 0, 0), and a world scale of 1 needs a local scale of 0.5.
        a.SetParent(parent, keepWorld: true);
        Near(new Vector3(10, 0, 4), a.Position);
        Near(new Vector3(-2, 0, 0), a.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), a.LocalScale);

        Transform b = SceneObject.Create("B").Transform;
        b.LocalPosition = new Vector3(0, 0, 1);
        // The local offset of 1 along z is doubled and turned to +x, so b lands at 10 + 2 = 12.
        b.SetParent(parent, keepWorld: false);
        Near(new Vector3(0, 0, 1), b.LocalPosition);
        Near(new Vector3(12, 0, 0), b.Position);
        Near(Vector3.UnitX, b.Forward);

        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), b.Position);
        Near(b.Position, parent.TransformPoint(b.LocalPosition));
        Near(b.LocalPosition, parent.InverseTransformPoint(b.Position));
        Assert.Equal(["A", "B"], parent.Children.Select(c => c.Name));

        // Without the second argument the world pose is kept. The object becomes a root of the
        // active scene.
        b.SetParent(null);
        Near(new Vector3(2, 5, 0), b.Position);
        Assert.Contains(b.SceneObject, t.World.Scenes.ActiveScene.RootObjects);
        // a is a child of parent, so this would close a loop and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_upward()
    {
        using var t = new TestWorld();
        Transform tr = SceneObject.Create("Eye").Transform;
        tr.Position = new Vector3(1, 2, 3);
        // The target is 3 units along +x at the same height, so up stays +y and right, which is up
        // × forward, becomes -z.
        tr.LookAt(new Vector3(4, 2, 3));
        Near(Vector3.UnitX, tr.Forward);
        Near(Vector3.UnitY, tr.Up);
        Near(-Vector3.UnitZ, tr.Right);
        // The target is (1, 0, 5), 2 below and 2 ahead of the eye. Looking down at 45 degrees
        // tilts up forwards but must not flip it over.
        tr.LookAt(new Vector3(1, 0, 3) + new Vector3(0, 0, 2));
        Assert.True(tr.Up.Y > 0f);
    }
}

internal sealed class ToleranceComparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
    /// <summary>
    /// Vectors that count as equal must share a hash code. Equality within a tolerance cannot be
    /// matched by hashing the components, so all share one value.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
