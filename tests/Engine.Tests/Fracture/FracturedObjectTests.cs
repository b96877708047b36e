/*
 * Takes a breakable object from prefracture to loose chunks. Breakable builds a box shell that is
 * already split, and ReportLog sits in its listener list, recording reports and, if told to,
 * deciding or failing on them. Strike and Detach take effect at once, while contacts, falling and
 * the set-up of a clone need frames run on the TestWorld. xUnit makes a new instance per test, so
 * each test has its own world, which Dispose ends.
 */
using Engine.Tests.Core;
using Vec3 = System.Numerics.Vector3;

namespace Engine.Tests.Fracture;

/// <summary>Records reports and answers them with a fixed decision.</summary>
public sealed class ReportLog : IFractureListener
{
    public readonly List<FractureEvent> events = [];
    /// <summary>
    /// Null leaves the Cancel flag as it arrived; true or false overwrites it.
    /// </summary>
    public bool? decide;
    public bool throws;

    public void OnChunkDetach(ChunkDetachEvent e) => Take(e);
    public void OnChunkCollision(ChunkCollisionEvent e) => Take(e);

    private void Take(FractureEvent e)
    {
        // Recorded before the throw, so a failing listener still keeps the report it got.
        events.Add(e);
        if (throws) throw new InvalidOperationException("listener fault");
        if (decide is { } cancel) e.Cancel = cancel;
    }
}

[Collection("World")]
public sealed class FracturedObjectTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Mesh and chunk count are set before Prefracture, which fills Chunks at once, so callers can
    /// use them without running a frame. EventsStartCancelled can still be changed afterwards, as
    /// it takes effect when a report is made.
    /// </summary>
    private static FracturedObject Breakable(int chunks, params IFractureListener[] listeners)
    {
        var obj = SceneObject.Create("Shell");
        obj.Layer = 9;
        obj.Transform.Position = new Vec3(0, 2, 0);
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(new Vec3(2, 0.5f, 2));
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        var f = obj.AddComponent<FracturedObject>();
        f.ChunkCount = chunks;
        f.Listeners.AddRange(listeners);
        f.Prefracture();
        return f;
    }

    [Fact]
    public void Prefracture_makes_held_chunk_children_in_place_of_the_whole()
    {
        var f = Breakable(6);
        Assert.Equal(6, f.Chunks.Count);
        Assert.False(f.GetComponent<MeshRenderer>()!.Enabled);
        foreach (var c in f.Chunks)
        {
            Assert.Same(f.Transform, c.Transform.Parent);
            Assert.Equal(9, c.SceneObject.Layer);
            Assert.False(c.IsFree);
            Assert.NotNull(c.GetComponent<MeshRenderer>()!.SharedMaterial);
            // The chunk sits at its piece's centre and its mesh is around its own origin.
            Assert.True(c.WorldBounds.Contains(c.Transform.Position));
        }
    }
    
    /// <summary>
    /// Cancel starts as startCancelled, a non-null decide replaces it, and the chunk comes loose if
    /// the flag ends up false: (true, null) stays true and holds, (true, false) ends false and
    /// frees.
    /// </summary>
    [Theory]
    [InlineData(false, null, true)]   // nobody objects: it breaks
    [InlineData(false, true, false)]  // a listener cancels
    [InlineData(true, null, false)]   // reports start cancelled and nobody clears them
    [InlineData(true, false, true)]   // a listener clears the flag and lets it go ahead
    public void Strike_reports_the_detach_and_frees_the_chunk_unless_cancelled(bool startCancelled, bool? decide, bool freed)
    {
        var log = new ReportLog { decide = decide };
        var f = Breakable(4, log);
        f.EventsStartCancelled = startCancelled;
        var target = f.Chunks[2];
        Vec3 before = target.Transform.Position;

        // The tiny second argument confines the strike to the chunk at that point; Assert.Single
        // below fails if a neighbour reports too.
        f.Strike(target.Transform.Position, 0.01f);

        var e = Assert.IsType<ChunkDetachEvent>(Assert.Single(log.events));
        Assert.Same(target, e.Chunk);
        Assert.Same(f, e.Source);
        Assert.Equal(freed, target.IsFree);
        Assert.Equal(freed ? null : f.Transform, target.Transform.Parent);
        Assert.Equal(before, target.Transform.Position);
        // Freed chunks stay in the Chunks list, so held ones have to be counted by IsFree.
        Assert.Equal(freed ? 3 : 4, f.Chunks.Count(c => !c.IsFree));
    }

    [Fact]
    public void Loose_chunk_running_into_a_held_one_reports_it_once_and_knocks_it_loose()
    {
        var log = new ReportLog();
        var f = Breakable(2, log);
        FractureChunk a = f.Chunks[0], b = f.Chunks[1];
        // Detach is reported as well and becomes event 0, which puts the collision and the second
        // detach below at 1 and 2.
        Assert.True(f.Detach(a, a.Transform.Position));
        // Touching its neighbour as it comes loose is no hit; flying off and back is.
        _t.World.RunFrames(2);
        a.Transform.Position += new Vec3(0, 3, 0);
        _t.World.RunFrames(2);
        Assert.DoesNotContain(log.events, e => e is ChunkCollisionEvent);

        a.Transform.Position = b.Transform.Position;
        _t.World.RunFrames(2);

        var hit = Assert.IsType<ChunkCollisionEvent>(log.events[1]);
        Assert.Same(a, hit.Chunk);
        Assert.Same(b, hit.OtherChunk);
        Assert.IsType<ChunkDetachEvent>(log.events[2]);
        Assert.True(b.IsFree);
        _t.World.RunFrames(3);
        Assert.Equal(3, log.events.Count);
    }

    [Fact]
    public void Cancelled_collision_leaves_the_held_chunk_in_place()
    {
        var log = new ReportLog();
        var f = Breakable(2, log);
        FractureChunk a = f.Chunks[0], b = f.Chunks[1];
        f.Detach(a, a.Transform.Position);
        a.Transform.Position += new Vec3(0, 3, 0);
        _t.World.RunFrames(2);
        // Set only once the first chunk is loose, since a cancelling listener would have kept that
        // one held too.
        log.decide = true;
        a.Transform.Position = b.Transform.Position;
        _t.World.RunFrames(2);
        // Being the last event, the collision shows that no detach report follows a cancelled one.
        Assert.IsType<ChunkCollisionEvent>(log.events[^1]);
        Assert.False(b.IsFree);
    }

    [Fact]
    public void Failing_listener_is_logged_and_the_next_one_still_decides()
    {
        var bad = new ReportLog { throws = true };
        var good = new ReportLog { decide = false };
        var f = Breakable(3, bad, good);
        // With reports starting cancelled, the chunk can come free only if the second listener
        // clears the flag, which proves that the first one's exception did not end the round.
        f.EventsStartCancelled = true;
        f.Strike(f.Chunks[0].Transform.Position, 0.01f);
        Assert.Single(good.events);
        Assert.True(f.Chunks[0].IsFree);
        Assert.Contains(_t.Capture.Entries, l => l.Text.Contains("listener fault"));
    }

    [Fact]
    public void Object_without_a_mesh_logs_why_and_makes_no_chunks()
    {
        // Prefracture is not called here: running frames is enough to make the component try, fail
        // and log.
        var f = SceneObject.Create("Nothing").AddComponent<FracturedObject>();
        _t.World.RunFrames(2);
        Assert.Empty(f.Chunks);
        Assert.Contains("Nothing", f.LastError);
        Assert.Contains(_t.Capture.Entries, l => l.Text == f.LastError);
    }

    [Fact]
    public void Held_chunks_ride_kinematic_and_a_freed_one_falls_onto_the_floor()
    {
        var floor = SceneObject.Create("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vec3(20, 1, 20);
        floor.Transform.Position = new Vec3(0, -0.5f, 0);
        var f = Breakable(4);
        var held = f.Chunks[0];
        var loose = f.Chunks[1];
        Assert.True(held.GetComponent<RigidBody>()!.IsKinematic);
        Assert.NotNull(held.GetComponent<BoxCollider>());
        f.Detach(loose, loose.Transform.Position);
        Vec3 heldAt = held.Transform.Position;

        _t.World.RunFrames(120);

        Assert.False(loose.GetComponent<RigidBody>()!.IsKinematic);
        // The floor's top is at -0.5 + 0.5 = 0 and the shell sits at y = 2, so this range means
        // the chunk has fallen and has not gone through the floor.
        Assert.InRange(loose.Transform.Position.Y, 0f, 0.6f);
        Assert.Equal(heldAt, held.Transform.Position);
    }

    [Fact]
    public void Trigger_entering_a_chunk_strikes_it_loose()
    {
        var f = Breakable(4);
        var target = f.Chunks[3];
        var head = SceneObject.Create("Hammer head");
        head.Transform.Position = target.Transform.Position + new Vec3(0, 3, 0);
        var trigger = head.AddComponent<SphereCollider>();
        trigger.Radius = 0.05f;
        trigger.IsTrigger = true;
        // Kinematic, so the head stays where it is put instead of falling onto the shell before
        // the test moves it.
        head.AddComponent<RigidBody>().IsKinematic = true;
        _t.World.RunFrames(2);
        Assert.All(f.Chunks, c => Assert.False(c.IsFree));

        head.Transform.Position = target.Transform.Position;
        _t.World.RunFrames(3);
        Assert.True(target.IsFree);
    }

    [Fact]
    public void Clone_takes_over_its_own_copied_chunks()
    {
        var f = Breakable(4);
        var copy = SceneObject.Clone(f.SceneObject).GetComponent<FracturedObject>()!;
        _t.World.RunFrames(2);
        // Four, not eight: the clone adopts the copied chunk children instead of adding a new set
        // beside them.
        Assert.Equal(4, copy.Chunks.Count);
        Assert.All(copy.Chunks, c => Assert.Same(copy.Transform, c.Transform.Parent));
        copy.Strike(copy.Chunks[0].Transform.Position, 0.01f);
        Assert.True(copy.Chunks[0].IsFree);
        Assert.All(f.Chunks, c => Assert.False(c.IsFree));
        Assert.DoesNotContain(_t.Capture.Entries, e => e.Level == LogLevel.Error);
    }
}
