/*
 * Runs motion and effect components in a SculptWorld and checks them after an exact number of
 * frames. Each test gets its own world, builds its objects, steps with Frames and then reads
 * transforms, meshes or object lifetimes. The shared collection name keeps these tests from
 * running in parallel with others that use it.
 */
using Engine;

namespace MetaballTests;

[Collection("SculptWorld")]
public sealed class MotionTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Orbits_circle_the_parent_origin_and_the_far_camera_keeps_its_offset_from_the_first_step()
    {
        OrbitalMove? orbit = null;
        FarCamera? far = null;
        SceneObject? target = null;
        // The callback fills the captured variables, so they are usable only after Load has run
        // it.
        _w.Load(_ =>
        {
            SceneObject pivot = SceneObject.Create("Pivot");
            pivot.Transform.Position = new Vector3(5, 0, 0);
            orbit = SceneObject.Create("Moon", pivot.Transform).AddComponent<OrbitalMove>();
            orbit.Radius = 2f;
            orbit.AngularVelocityDegrees = 90f;
            target = SceneObject.Create("Target");
            target.Transform.Position = new Vector3(1, 2, 3);
            SceneObject cam = SceneObject.Create("Camera");
            cam.Transform.Position = new Vector3(1, 5, -7);
            far = cam.AddComponent<FarCamera>();
            far.target = target;
        });
        _w.Frames(1);
        // Axis up: the start is (up × x) × radius = −z × 2; after a second a quarter turn about +y.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -2), orbit!._StartPosition) < 1e-5f);
        Assert.True(Vector3.Distance(far!.Transform.Position, new Vector3(1, 5, -7)) < 1e-5f);
        _w.Frames(59);
        // The angle comes from the world's own clock at 90° a second. A full second would take (0,
        // 0, −2) to (−2, 0, 0), in the pivot's space and so without its offset of 5.
        Vector3 expected = Vector3.Transform(orbit._StartPosition, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _w.World.Time.TimeSinceStart * MathF.PI / 2f));
        Assert.True(Vector3.Distance(expected, orbit.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(2f, orbit.Transform.LocalPosition.Length(), 4);

        // The camera's offset is (0, 3, −10), so a target at (1, 2, 13) puts it at (1, 5, 3).
        target!.Transform.Position += new Vector3(0, 0, 10);
        _w.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(1, 5, 3), far.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void Auto_update_remeshes_every_frame_and_spent_effects_remove_themselves()
    {
        IncrementalModeling? m = null;
        _w.Load(_ =>
        {
            SceneObject o = SceneObject.Create("Model");
            m = o.AddComponent<IncrementalModeling>();
            m.meshFilter = o.AddComponent<MeshFilter>();
            m.fixedBounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
            o.AddComponent<AutoUpdate>();
        });
        _w.Frames(1);
        Mesh first = m!.Mesh!;
        _w.Frames(1);
        // A new Mesh object is the evidence of remeshing; its content is not examined.
        Assert.NotSame(first, m.Mesh);

        ParticleSystem template = SculptSceneKit.Burst("Puff", Color.White, Color.White, 10, 1f, 0.1f, lifetime: 0.5f);
        SceneObject puff = EffectSpawner.Spawn(template, Vector3.One, Quaternion.Identity)!;
        Assert.True(puff.ActiveInHierarchy);
        Assert.False(template.SceneObject.ActiveSelf);
        _w.Frames(3);
        Assert.True(puff.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        // The cast drops any part of a frame, and the two extra frames leave room for that and for
        // the removal.
        _w.Frames((int)(template.Duration * 60) + 2);
        Assert.False(puff.IsAlive);
        Assert.True(template.IsAlive);
    }
}
