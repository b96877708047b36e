/*
 * Compares CapsuleTriangle.Test with the Jitter2 narrow phase on random triangles, then with
 * depths worked out by hand. The capsule stands upright at the origin, its segment running from y
 * = -0.5 to 0.5, so with the radius of 0.405 it reaches 0.905 up and down. Poses where the segment
 * goes through the triangle are only counted, not compared.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

/// <summary>The closed-form capsule–triangle contact against the library's general solver.</summary>
public sealed class CapsuleTriangleTests
{
    [Fact]
    public void Depth_and_push_match_the_general_solver_wherever_the_segment_stays_off_the_triangle()
    {
        // A fixed seed gives the same triangles on each run, so a case number in a failure message
        // can be found again.
        var rng = new Random(20261225);
        const float Radius = 0.405f, Half = 0.5f;
        var capsule = SupportPrimitives.CreateCapsule(Radius, Half);
        int touching = 0, through = 0;
        for (int k = 0; k < 4000; k++)
        {
            Vector3 centre = new(0f, 0f, 0f);
            // The spread is 1.6 times larger in y because the capsule is taller than wide:
            // Around(2.2f) gives up to 1.1 either way in x and z and 1.76 in y.
            Vector3 Around(float spread) => new((rng.NextSingle() - 0.5f) * spread, (rng.NextSingle() - 0.5f) * spread * 1.6f, (rng.NextSingle() - 0.5f) * spread);
            // Small wall-sized triangles near the capsule, and now and then a large one.
            float size = k % 10 == 0 ? 3f : 0.35f;
            Vector3 a = Around(2.2f), b = a + Around(size), c = a + Around(size);
            var tri = new TriangleSupport(a, b, c);
            // The solver's answer counts as a hit only with positive depth and a normal long
            // enough to be normalised below.
            bool solver = NarrowPhase.Collision(capsule, tri, JQuaternion.Identity, JQuaternion.Identity, PhysicsMath.ToJ(centre), JVector.Zero,
                out _, out _, out JVector n, out float penetration) && penetration > 0f && n.LengthSquared() > 1e-12f;
            CapsuleTriangle.Contact contact = CapsuleTriangle.Test(centre + new Vector3(0, Half, 0), centre - new Vector3(0, Half, 0), Radius, a, b, c,
                out Vector3 push, out float depth);
            if (contact == CapsuleTriangle.Contact.Through)
            {
                through++;
                continue;
            }
            if (contact == CapsuleTriangle.Contact.None)
            {
                // Grazing contacts may be judged differently by the two methods, so a miss matters
                // only when the other side finds more than 0.001.
                Assert.False(solver && penetration > 1e-3f, $"case {k}: the solver finds {penetration} deep, the closed form none");
                continue;
            }
            touching++;
            Assert.True(solver || depth < 1e-3f, $"case {k}: the closed form finds {depth} deep, the solver none");
            if (solver)
            {
                Assert.True(MathF.Abs(depth - penetration) < 2e-3f, $"case {k}: depth {depth} against {penetration}");
                // The solver's normal points from the capsule toward the triangle, while push
                // moves the capsule away, hence the minus sign.
                Vector3 solverPush = -Vector3.Normalize(PhysicsMath.ToV(n));
                // A dot product of 0.99 allows about 8 degrees. For contacts shallower than 0.01
                // the direction is not held to that.
                Assert.True(Vector3.Dot(push, solverPush) > 0.99f || depth < 0.01f, $"case {k}: push {push} against {solverPush}");
            }
        }
        // Makes sure the random cases really reached both outcomes; otherwise the loop could pass
        // without comparing anything.
        Assert.True(touching > 200 && through > 5, $"{touching} touching, {through} through");
    }

    /// <summary>
    /// A nonzero wallX selects the wall and zero the floor, and an expected depth of 0 means no
    /// contact. The wall at 0.2 gives 0.405 - 0.2 = 0.205.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.3f, 0.3f)]    // a floor 0.3 above the bottom of the capsule
    [InlineData(0f, -0.9f, 0f, 0f)]     // far below: no contact
    [InlineData(0.2f, 0f, 0f, 0.205f)]  // a wall beside the straight part
    public void Simple_poses_have_their_textbook_depth(float wallX, float floorY, float floorLift, float expected)
    {
        Vector3 top = new(0, 0.5f, 0), bottom = new(0, -0.5f, 0);
        Vector3 a, b, c;
        if (wallX != 0f)
        {
            a = new(wallX, -2, -2);
            b = new(wallX, 2, 0);
            c = new(wallX, -2, 2);
        }
        else
        {
            // Measured from the capsule's lowest point at -0.905: a lift of 0.3 puts the floor at
            // -0.605, and floorY = -0.9 puts it at -1.805, out of reach.
            float y = floorY - 0.905f + floorLift;
            a = new(-2, y, -2);
            b = new(-2, y, 2);
            c = new(2, y, 0);
        }
        CapsuleTriangle.Contact contact = CapsuleTriangle.Test(top, bottom, 0.405f, a, b, c, out Vector3 push, out float depth);
        if (expected == 0f)
        {
            Assert.Equal(CapsuleTriangle.Contact.None, contact);
            return;
        }
        Assert.Equal(CapsuleTriangle.Contact.Touching, contact);
        Assert.Equal(expected, depth, 4);
        // Push must move the capsule back to its own side: toward -x from the wall, up from the
        // floor.
        Assert.True(wallX != 0f ? push.X < -0.999f : push.Y > 0.999f, $"{push}");
    }
}
