/*
 * Checks the rope simulation by running frames in a TestWorld and comparing particle positions
 * with what pins, gravity and obstacles should produce. MakeRope lays particles between two
 * points, and Pin ties one of them to a scene object through a ParticleAttachment;
 * ParticleDrivenBody works the other way and moves an object to a particle. Negative indices count
 * from the end, so -1 is the last particle. Most tests let the motion run before they look, at 60
 * frames to a second, and allow a tolerance for simulated positions.
 */
using Vec3 = System.Numerics.Vector3;
using Engine.Tests.Core;

namespace Engine.Tests.Cables;

[Collection("World")]
public sealed class RopeTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets a fresh world, closed by
    /// Dispose.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A rest length of 0 makes the rope as long as the distance between its ends. The count and
    /// rest length are set before Build, which lays out the particles.
    /// </summary>
    private static Rope MakeRope(Vec3 start, Vec3 end, int particles = 12, float restLength = 0f)
    {
        var rope = SceneObject.Create("Rope").AddComponent<Rope>();
        rope.ParticleCount = particles;
        rope.RestLength = restLength;
        rope.Build(start, end);
        return rope;
    }

    private static ParticleAttachment Pin(Rope rope, int index, Vec3 at)
    {
        var holder = SceneObject.Create("Pin");
        // Placed before binding, so that the particle is not held at the holder's initial position
        // first.
        holder.Transform.Position = at;
        var pin = holder.AddComponent<ParticleAttachment>();
        pin.Bind(rope, index);
        return pin;
    }

    [Fact]
    public void Rope_pinned_at_both_ends_sags_and_settles_near_its_rest_length()
    {
        var rope = MakeRope(new Vec3(-2, 5, 0), new Vec3(2, 5, 0), restLength: 5f);
        Pin(rope, 0, new Vec3(-2, 5, 0));
        Pin(rope, -1, new Vec3(2, 5, 0));

        _t.World.RunFrames(240);

        // Exact equality works because a pinned particle is put at its holder's position, not
        // merely pulled towards it.
        Assert.Equal(new Vec3(-2, 5, 0), rope.GetPosition(0));
        Assert.Equal(new Vec3(2, 5, 0), rope.GetPosition(-1));
        // Particle 6 of 12 is next to the middle. Two straight halves would drop sqrt(2.5² - 2²) =
        // 1.5 units, the most that 5 units of rope can sag, so little below 3.5 is possible.
        float lowest = rope.GetPosition(rope.ParticleCount / 2).Y;
        // A 5-unit rope over a 4-unit gap hangs roughly 1.2 units at its middle.
        Assert.InRange(lowest, 3.4f, 4.3f);
        Assert.InRange(rope.CurrentLength(), 4.95f, 5.1f);
        Assert.True(rope.GetVelocity(rope.ParticleCount / 2).Length() < 0.05f, "the rope should have come to rest");
    }

    [Fact]
    public void Ends_pulled_past_the_break_length_snap_the_rope_loose_and_it_keeps_its_length()
    {
        var rope = MakeRope(new Vec3(0, 5, 0), new Vec3(3, 5, 0), restLength: 3f);
        rope.BreakLength = 4.5f;
        ParticleAttachment a = Pin(rope, 0, new Vec3(0, 5, 0));
        ParticleAttachment b = Pin(rope, -1, new Vec3(3, 5, 0));
        // Within the break length it holds, stretched.
        b.Transform.Position = new Vec3(4.4f, 5, 0);
        _t.World.RunFrames(30);
        Assert.False(rope.IsBroken);
        Assert.Equal(new Vec3(4.4f, 5, 0), rope.GetPosition(-1));

        // Flung apart: it lets go of both ends and falls as a loose piece, never spanning the gap.
        a.Transform.Position = new Vec3(-20, 5, 0);
        b.Transform.Position = new Vec3(20, 5, 0);
        _t.World.RunFrames(60);
        Assert.True(rope.IsBroken);
        // A loose piece cannot reach further than its rest length of 3; the 0.05 allows for slight
        // stretch. The former holders are 40 units apart.
        Assert.True(Vec3.Distance(rope.GetPosition(0), rope.GetPosition(-1)) <= 3.05f);
        Assert.True(rope.GetPosition(0).Y < 4.5f, "a loose rope falls");
    }

    [Fact]
    public void Rope_hanging_from_a_moving_transform_follows_it()
    {
        var rope = MakeRope(new Vec3(0, 6, 0), new Vec3(3, 6, 0), particles: 10);
        var pin = Pin(rope, 0, new Vec3(0, 6, 0));
        // Let go horizontally, it swings for a few seconds before hanging still.
        _t.World.RunFrames(600);
        Vec3 end = rope.GetPosition(-1);
        // The rope takes its length of 3 from its end points, so hanging straight it ends below
        // the pin at Y = 6 - 3 = 3.
        Assert.InRange(end.X, -0.1f, 0.1f);
        Assert.InRange(end.Y, 2.9f, 3.1f);

        pin.Transform.Position = new Vec3(4, 6, 1);
        _t.World.RunFrames(600);
        end = rope.GetPosition(-1);
        Assert.InRange(end.X, 3.9f, 4.1f);
        Assert.InRange(end.Z, 0.9f, 1.1f);
    }

    [Fact]
    public void Rope_falls_onto_a_table_and_drapes_over_a_box_without_passing_through()
    {
        // With its default shape the collider acts as a level surface, here at Y = 1.
        var table = SceneObject.Create("Table").AddComponent<RopeCollider>();
        table.Transform.Position = new Vec3(0, 1, 0);
        var boxObj = SceneObject.Create("Box");
        // Scaled to 1 by 1 by 2 around this centre, the box stands on the table from Y 1 to 2,
        // with X within 0.5 and Z within 1 of the middle.
        boxObj.Transform.Position = new Vec3(0, 1.5f, 0);
        boxObj.Transform.LocalScale = new Vec3(1, 1, 2);
        var box = boxObj.AddComponent<RopeCollider>();
        box.Shape = RopeColliderShape.Box;

        var rope = MakeRope(new Vec3(-3, 4, 0), new Vec3(3, 4, 0), particles: 25);
        // Set after Build, so the steps that follow must pick it up: the limits below count on it.
        rope.Radius = 0.05f;
        _t.World.RunFrames(300);

        for (int i = 0; i < rope.ParticleCount; i++)
        {
            Vec3 p = rope.GetPosition(i);
            // A particle is the centre line of the rope, so it rests one radius above the surface,
            // at 1.05, less a small tolerance.
            Assert.True(p.Y >= 1f + rope.Radius - 1e-3f, $"particle {i} sank into the table at {p}");
            // The box is widened by the radius on X and at the top, giving limits of about 0.549
            // and 2.049; a particle counts as inside only when all three tests hold.
            bool insideBox = MathF.Abs(p.X) < 0.5f + rope.Radius - 1e-3f && MathF.Abs(p.Z) < 1f && p.Y < 2f + rope.Radius - 1e-3f;
            Assert.False(insideBox, $"particle {i} is inside the box at {p}");
        }
        // The middle lies on the box top, the ends on the table.
        Assert.InRange(rope.GetPosition(12).Y, 2f, 2.2f);
        Assert.InRange(rope.GetPosition(0).Y, 1f, 1.2f);
        Assert.True(rope.ContactCount > 0);
    }

    [Fact]
    public void Binding_follows_the_rope_it_is_moved_to_and_lets_go_when_disabled()
    {
        var first = MakeRope(new Vec3(0, 6, 0), new Vec3(2, 6, 0), particles: 6);
        // Ten units away from the first, so a pin or plug still tied to the wrong rope shows up
        // clearly.
        var second = MakeRope(new Vec3(10, 6, 0), new Vec3(12, 6, 0), particles: 6);
        var pin = Pin(first, 0, new Vec3(0, 6, 0));
        var plug = SceneObject.Create("Plug").AddComponent<ParticleDrivenBody>();
        plug.Bind(first, -1);
        _t.World.RunFrames(10);
        Assert.Equal(new Vec3(0, 6, 0), first.GetPosition(0));
        Assert.True(Vec3.Distance(plug.Transform.Position, first.GetPosition(-1)) < 1e-4f);

        // Moved while enabled: the first rope is free at once, the second one held and followed.
        pin.Bind(second, 0);
        plug.Rope = second;
        _t.World.RunFrames(30);
        Assert.True(first.GetPosition(0).Y < 5.5f, "the first rope should fall once let go");
        Assert.Equal(new Vec3(0, 6, 0), second.GetPosition(0));
        Assert.True(Vec3.Distance(plug.Transform.Position, second.GetPosition(-1)) < 1e-4f);

        pin.Enabled = false;
        plug.Enabled = false;
        // Taken after disabling: the rope end goes on falling, and the plug must stay exactly
        // here.
        Vec3 parked = plug.Transform.Position;
        _t.World.RunFrames(30);
        Assert.True(second.GetPosition(0).Y < 5.5f, "a disabled attachment should not hold the rope");
        Assert.Equal(parked, plug.Transform.Position);
    }

    [Fact]
    public void Driven_body_sits_on_its_particle_and_points_along_the_rope()
    {
        var rope = MakeRope(new Vec3(0, 6, 0), new Vec3(0, 6, 2), particles: 8);
        Pin(rope, 0, new Vec3(0, 6, 0));
        var body = SceneObject.Create("Plug").AddComponent<ParticleDrivenBody>();
        body.Rope = rope;
        body.ParticleIndex = -1;
        _t.World.RunFrames(120);

        Vec3 last = rope.GetPosition(-1), before = rope.GetPosition(-2);
        Assert.True(Vec3.Distance(body.Transform.Position, last) < 1e-4f);
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // 0.999 allows about 2.6 degrees.
        float along = Vec3.Dot(body.Transform.Forward, Vec3.Normalize(last - before));
        Assert.True(along > 0.999f, $"forward {body.Transform.Forward} is not along the rope");
    }

    [Fact]
    public void Tube_rings_wrap_each_particle_at_the_radius_with_outward_faces()
    {
        var rope = MakeRope(new Vec3(0, 2, 0), new Vec3(3, 3, 1), particles: 6);
        var tube = rope.SceneObject.AddComponent<RopeTube>();
        tube.Sides = 6;
        tube.Radius = 0.1f;
        tube.Rebuild();

        Mesh mesh = tube.Mesh!;
        Assert.Same(mesh, rope.GetComponent<MeshFilter>()!.SharedMesh);
        // Each ring has one vertex more than it has sides, 7 for 6 sides, so the ring of particle
        // r starts at r * 7.
        Assert.Equal(6 * 7, mesh.VertexCount);
        for (int r = 0; r < 6; r++)
            for (int s = 0; s <= 6; s++)
                Assert.Equal(0.1f, Vec3.Distance(mesh.Vertices[r * 7 + s], rope.GetPosition(r)), 4);
        int[] tri = mesh.Triangles;
        for (int k = 0; k < tri.Length; k += 3)
        {
            Vec3 a = mesh.Vertices[tri[k]], b = mesh.Vertices[tri[k + 1]], c = mesh.Vertices[tri[k + 2]];
            // The cross product points to the side that the winding order makes the front. A
            // positive dot product with the summed normals means winding and normals agree.
            Vec3 face = Vec3.Cross(b - a, c - a);
            Vec3 outward = mesh.Normals![tri[k]] + mesh.Normals[tri[k + 1]] + mesh.Normals[tri[k + 2]];
            Assert.True(Vec3.Dot(face, outward) > 0f, $"triangle {k / 3} faces inward");
        }
    }

    [Fact]
    public void Step_and_tube_rebuild_allocate_nothing_once_warm()
    {
        // Gives each step an obstacle to test against, so that the collision pass is part of the
        // measurement.
        SceneObject.Create("Table").AddComponent<RopeCollider>();
        var rope = MakeRope(new Vec3(0, 3, 0), new Vec3(2, 3, 0), particles: 32);
        Pin(rope, 0, new Vec3(0, 3, 0));
        var tube = rope.SceneObject.AddComponent<RopeTube>();
        // The first rounds may create buffers and compile methods; running them beforehand keeps
        // that out of the measured window.
        for (int i = 0; i < 5; i++) { rope.Simulate(1 / 60f); tube.Rebuild(); }

        Assert.Equal(0, AllocationWindow.Measure(() =>
        {
            for (int i = 0; i < 100; i++) { rope.Simulate(1 / 60f); tube.Rebuild(); }
        }));
    }

    [Fact]
    public void Cloned_rope_builds_its_own_particles_and_steps()
    {
        var rope = MakeRope(new Vec3(0, 3, 0), new Vec3(2, 3, 0), particles: 8);
        rope.SceneObject.AddComponent<RopeTube>();
        // Build took its points as arguments, but nobody calls Build on the clone, so these fields
        // tell it where to lay its particles.
        rope.LocalStart = new Vec3(0, 3, 0);
        rope.LocalEnd = new Vec3(2, 3, 0);
        var copy = SceneObject.Clone(rope.SceneObject).GetComponent<Rope>()!;
        _t.World.RunFrames(30);
        Assert.True(copy.IsBuilt);
        // The copy has no pin, so within 30 frames it must have dropped below its starting height.
        Assert.True(copy.GetPosition(4).Y < 3f, "the copy should sag under gravity");
        // With a shared mesh, each tube would overwrite the other's shape.
        Assert.NotSame(rope.GetComponent<RopeTube>()!.Mesh, copy.GetComponent<RopeTube>()!.Mesh);
        Assert.DoesNotContain(_t.Capture.Entries, e => e.Level == LogLevel.Error);
    }
}
