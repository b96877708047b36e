/*
 * Tests CapsuleMover against static, dynamic and kinematic bodies in a bare PhysicsWorld, without
 * scene objects. A test builds the geometry, then calls Move, which changes the capsule centre
 * passed by reference and returns flags for the sides it touched. With radius 0.5 and half length
 * 0.5 the centre rests 1 above the ground, so a resting height reads as ground + 1 plus a small
 * skin. Most moves add a constant fall, which keeps the capsule pressed to the floor.
 */
using Engine;
using Jitter2.Dynamics;

namespace Engine.Tests.Physics;

public class CapsuleMoverTests
{
    private const float Dt = 1f / 60f;

    // Capsule of radius 0.5 and height 2: centre 1 above the ground when resting.
    private static CapsuleMover Mover(PhysicsWorld world) => new(world) { Radius = 0.5f, HalfLength = 0.5f };

    private static PhysicsWorld FloorWorld()
    {
        PhysicsWorld world = NativeFixtures.NewWorld();
        // The box is 1 thick and centred at -0.5, which puts the floor's surface at y = 0.
        NativeFixtures.Box(world, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        return world;
    }

    [Fact]
    public void Slides_along_a_wall_and_never_enters_it()
    {
        using PhysicsWorld world = FloorWorld();
        NativeFixtures.Box(world, new Vector3(3, 1, 0), new Vector3(1, 4, 40));   // wall face at x = 2.5
        CapsuleMover mover = Mover(world);
        var centre = new Vector3(0, 1.01f, 0);
        float maxX = float.MinValue;
        CollisionFlags flags = default;
        for (int i = 0; i < 240; i++)
        {
            // diagonally into the wall, with the constant fall the walking code adds
            flags = mover.Move(ref centre, new Vector3(3, -3, 3) * Dt);
            // The maximum is kept over the whole walk, so entering the wall for a single step
            // would fail too.
            maxX = MathF.Max(maxX, centre.X);
        }
        Assert.InRange(maxX, 1.9f, 2.0f);           // at most radius + skin from the face
        // 240 steps at 3 units per second are 12 units along z; more than 10 shows that the wall
        // took hardly any of the sliding speed.
        Assert.True(centre.Z > 10f, $"slid to z={centre.Z}");
        Assert.InRange(centre.Y, 1f, 1.02f);
        Assert.True(flags.HasFlag(CollisionFlags.Sides) && flags.HasFlag(CollisionFlags.Below));
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void Climbs_a_gentle_slope_but_not_a_steep_one(float degrees, bool climbs)
    {
        using PhysicsWorld world = FloorWorld();
        // a ramp rising along +z from z = 2
        float a = degrees * MathF.PI / 180f;
        // A negative turn about x lifts the +z end.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        // Half the ramp's length of 20 is laid off along the slope from (0, 0, 2), so the lower
        // end of its surface meets the floor there.
        Vector3 centreOfRamp = new Vector3(0, 0, 2) + Vector3.Transform(new Vector3(0, 0, 10), rot);
        // Lowered by half the thickness along the ramp's normal, so that the top face, not the
        // middle of the box, follows the slope.
        NativeFixtures.Box(world, centreOfRamp - Vector3.Transform(new Vector3(0, 0.25f, 0), rot), new Vector3(10, 0.5f, 20), rotation: rot);
        CapsuleMover mover = Mover(world);
        var centre = new Vector3(0, 1.01f, 0);
        for (int i = 0; i < 180; i++)
        {
            mover.Move(ref centre, new Vector3(0, -3, 4) * Dt);
        }
        if (climbs)
        {
            Assert.True(centre.Y > 2f, $"climbed to y={centre.Y}");
        }
        else
        {
            // The steep ramp starts at z = 2, so the capsule must still be at its foot after 12
            // units' worth of pushing.
            Assert.True(centre.Y < 1.3f && centre.Z < 2.2f, $"went up to {centre}");
        }
    }

    [Fact]
    public void Stays_on_a_mesh_floor_and_steps_onto_a_low_ledge()
    {
        using PhysicsWorld world = NativeFixtures.NewWorld();
        NativeFixtures.MeshBody(world, NativeFixtures.Grid(40, 1f, (x, z) => 0.2f * MathF.Sin(x * 0.5f) * MathF.Cos(z * 0.5f)), Vector3.Zero);
        // The ledge covers z = 9 to 15; 200 steps at 3.5 units per second cover about 11.7, so the
        // walk ends on top of it.
        NativeFixtures.Box(world, new Vector3(0, 0f, 12), new Vector3(6, 0.4f, 6));   // top at 0.2, below the step offset
        CapsuleMover mover = Mover(world);
        var centre = new Vector3(0, 1.3f, 0);
        bool grounded = false;
        for (int i = 0; i < 200; i++)
        {
            grounded = mover.Move(ref centre, new Vector3(0, -3, 3.5f) * Dt).HasFlag(CollisionFlags.Below);
            // The same height formula as the mesh, taken at the capsule's current place, gives the
            // ground under its foot. The 0.05 allowed below it covers the flat triangles between
            // grid points.
            float ground = 0.2f * MathF.Sin(centre.X * 0.5f) * MathF.Cos(centre.Z * 0.5f);
            Assert.True(centre.Y - 1f > ground - 0.05f, $"sank to {centre} at step {i}");
        }
        Assert.True(grounded);
        Assert.True(centre.Z > 9.5f, $"stopped at {centre}");
        Assert.InRange(centre.Y, 1.2f, 1.22f);       // standing on the ledge
    }

    [Fact]
    public void A_long_frame_or_a_sunken_start_never_leaves_it_inside_geometry()
    {
        using PhysicsWorld world = FloorWorld();
        NativeFixtures.Box(world, new Vector3(0, 1, 5), new Vector3(10, 4, 0.2f));   // thin wall at z = 4.9..5.1
        CapsuleMover mover = Mover(world);

        var centre = new Vector3(0, 1.01f, 0);
        mover.Move(ref centre, new Vector3(0, -30, 60));   // one huge step through the wall
        // The near face is at 4.9 and the radius 0.5, so 4.4 is as far as the centre may go. A
        // test of the end position alone would miss the wall, as z = 60 is well past it.
        Assert.InRange(centre.Z, 4f, 4.4f);
        Assert.InRange(centre.Y, 1f, 1.02f);

        // Starts 0.2 deep in the floor, and a zero move must still lift it out. The query below
        // confirms this independently of the mover.
        var sunk = new Vector3(3, 0.8f, 0);
        mover.Move(ref sunk, Vector3.Zero);
        Assert.InRange(sunk.Y, 1f, 1.02f);
        Assert.False(world.DeepestCapsulePenetration(0.5f, 0.5f, sunk, null, out _, out _));
    }

    [Fact]
    public void Dynamic_bodies_and_the_own_proxy_are_not_obstacles()
    {
        using PhysicsWorld world = FloorWorld();
        // The dynamic crate stands across the path at z = 1.5 to 2.5, and the kinematic proxy
        // encloses the start.
        var crate = NativeFixtures.Box(world, new Vector3(0, 1, 2), Vector3.One, motion: MotionType.Dynamic);
        var proxy = NativeFixtures.Box(world, new Vector3(0, 1, 0), new Vector3(1, 2, 1), motion: MotionType.Kinematic);
        CapsuleMover mover = Mover(world);
        // Self names the shape to ignore; it is the tag that the proxy's first shape carries.
        mover.Self = ((ITaggedShape)proxy.Shapes[0]).Info;
        var centre = new Vector3(0, 1.01f, 0);
        mover.Move(ref centre, new Vector3(0, 0, 4));
        // The full 4 units prove that neither body slowed the move.
        Assert.Equal(4f, centre.Z, 3);
        _ = crate;
    }
}
