/*
 * Checks ray casts as game code makes them, through Engine.Physics.Raycast against colliders on
 * scene objects. Beyond finding the hit, these tests look at what the scene adds: layer and
 * trigger filtering, the collider, transform and body named in the hit, texture coordinates,
 * camera rays and warnings in the log. Several change an object and cast again without running a
 * frame, so a query has to take in pending changes by itself. The "World" collection keeps the
 * tests from running side by side.
 */
using Engine;

namespace Engine.Tests.Physics;

[Collection("World")]
public class RaycastSceneTests
{
    private static Mesh Quad()
    {
        // A unit quad in the x-y plane facing −z, uv (0,0) at the bottom left.
        return new Mesh("quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)],
            Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            Triangles = [0, 2, 1, 1, 2, 3],
        };
    }

    [Fact]
    public void Ray_respects_layers_and_skips_triggers_unless_asked()
    {
        using var s = new PhysicsScene();
        s.Box("Text", new Vector3(0, 0, 5), new Vector3(2, 2, 0.1f), layer: Layers.Text);
        s.Box("Item", new Vector3(0, 0, 3), new Vector3(2, 2, 0.1f), layer: Layers.Item);
        SceneObject zone = s.Box("Zone", new Vector3(0, 0, 1), new Vector3(2, 2, 0.1f));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        s.Box("Hidden", new Vector3(0, 0, 0.5f), new Vector3(2, 2, 0.1f), layer: Layers.IgnoreRaycast);
        // Starts 0.01 before the origin. All four boxes lie along it, with near faces at z = 0.45,
        // 0.95, 2.95 and 4.95.
        var ray = new Ray(Vector3.Zero - new Vector3(0, 0, 0.01f), Vector3.UnitZ);

        Assert.True(Engine.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Equal("Item", hit.Collider.Name);                     // nearest; "Ignore Raycast" and the trigger skipped
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100, Layers.Mask("Text")));
        Assert.Equal("Text", hit.Collider.Name);
        // The near face at 4.95 plus the 0.01 the ray starts behind the origin.
        Assert.Equal(4.96f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // A length of 4 ends before the 4.96 needed.
        Assert.False(Engine.Physics.Raycast(ray, out _, 4f, Layers.Mask("Text")));
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100, Layers.Everything, hitTriggers: true));
        Assert.Equal("Hidden", hit.Collider.Name);                   // everything includes layer 2
        // The default layers leave out the "Ignore Raycast" box, so with triggers allowed the zone
        // becomes the nearest.
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100, Engine.Physics.DefaultRaycastLayers, hitTriggers: true));
        Assert.Equal("Zone", hit.Collider.Name);
    }

    [Fact]
    public void Moved_objects_and_changed_layers_are_seen_by_the_next_ray_in_the_same_frame()
    {
        using var s = new PhysicsScene();
        SceneObject card = s.Box("Card", new Vector3(0, 0, 5), Vector3.One, layer: Layers.Item);
        s.Frames(1);
        // No frame runs after this move, so the collider's old place must already be empty for the
        // next cast and its new place filled.
        card.Transform.Position = new Vector3(10, 0, 5);

        Assert.False(Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out _));
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out RaycastHit hit, 100, Layers.Mask("Item")));
        // Changed after the hit was taken: the next ray no longer finds the card, while the
        // earlier result still names it.
        card.Layer = Layers.Default;
        Assert.False(Engine.Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out _, 100, Layers.Mask("Item")));
        Assert.Same(card.Transform, hit.Transform);
        // A collider with no RigidBody above it reports none.
        Assert.Null(hit.RigidBody);
    }

    [Theory]
    // hit point on the quad (x, y), expected uv; the quad is scaled 4×2 and hit from both sides
    [InlineData(0f, 0f, -1, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, -1, 0.75f, 0.75f)]
    [InlineData(-1.5f, -0.9f, 1, 0.125f, 0.05f)]
    public void Mesh_and_box_colliders_give_the_texture_coordinate_at_the_hit(float x, float y, int side, float u, float v)
    {
        using var s = new PhysicsScene();
        SceneObject card = SceneObject.Create("Card");
        card.Transform.Position = new Vector3(0, 0, 5);
        card.Transform.LocalScale = new Vector3(4, 2, 1);
        // The quad is 4 × 2 after scaling, so u = x / 4 + 0.5 and v = y / 2 + 0.5. The point
        // (−1.5, −0.9) gives 0.125 and 0.05.
        card.AddComponent<MeshCollider>().Mesh = Quad();
        SceneObject slab = s.Box("Slab", new Vector3(0, 10, 5), new Vector3(4, 2, 0.1f));

        // Side −1 starts at z = 2 and looks along +z at the quad's front; side 1 starts at z = 8
        // and looks back at its rear. The same point must give the same coordinate from both.
        Assert.True(Engine.Physics.Raycast(new Vector3(x, y, 5 + side * 3), new Vector3(0, 0, -side), out RaycastHit hit));
        Assert.Same(card.GetComponent<MeshCollider>(), hit.Collider);
        Assert.Equal(u, hit.TextureCoord.X, 3);
        Assert.Equal(v, hit.TextureCoord.Y, 3);
        Assert.InRange(hit.TriangleIndex, 0, 1);

        if (side < 0)
        {
            // The slab has the card's width and height but sits 10 higher, so the same offsets
            // must give the same coordinates on the box's −z face.
            Assert.True(Engine.Physics.Raycast(new Vector3(x, 10 + y, 0), Vector3.UnitZ, out RaycastHit boxHit));
            Assert.Same(slab.GetComponent<BoxCollider>(), boxHit.Collider);
            Assert.Equal(u, boxHit.TextureCoord.X, 3);
            Assert.Equal(v, boxHit.TextureCoord.Y, 3);
        }
    }

    [Fact]
    public void Assigning_a_new_mesh_rebuilds_the_collider_and_an_empty_mesh_hits_nothing()
    {
        using var s = new PhysicsScene();
        SceneObject model = SceneObject.Create("Model");
        var collider = model.AddComponent<MeshCollider>();
        collider.Mesh = NativeFixtures.Grid(4, 1f);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(0f, hit.Point.Y, 4);

        // The same grid lifted to 1.5: a hit still at 0 would mean the old triangles are in use.
        collider.Mesh = NativeFixtures.Grid(4, 1f, (_, _) => 1.5f);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal(1.5f, hit.Point.Y, 4);

        collider.Mesh = new Mesh("empty");
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        // An empty mesh is valid input, so nothing but Info entries may be logged.
        Assert.DoesNotContain(s.Test.Capture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_ray_from_the_camera_through_the_screen_centre_hits_what_the_camera_looks_at()
    {
        using var s = new PhysicsScene();
        SceneObject eye = SceneObject.Create("Eye");
        eye.Transform.Position = new Vector3(0, 5, -10);
        eye.Transform.LookAt(new Vector3(0, 0, 0));
        var camera = eye.AddComponent<Camera>();
        SceneObject target = s.Box("Target", Vector3.Zero, Vector3.One);

        // The eye looks straight at the origin, where the box is, so the ray through the middle of
        // the screen must meet it. The ray through a corner diverges and passes it by.
        Assert.True(Engine.Physics.Raycast(camera.ScreenPointToRay(camera.ScreenSize / 2f), out RaycastHit hit));
        Assert.Same(target.Transform, hit.Transform);
        Assert.False(Engine.Physics.Raycast(camera.ScreenPointToRay(new Vector2(0, 0)), out _));
    }

    [Fact]
    public void A_bad_ray_is_refused_with_a_warning()
    {
        using var s = new PhysicsScene();
        s.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        Assert.False(Engine.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        // One warning for the NaN origin and one for the zero direction, which cannot be
        // normalised.
        Assert.Equal(2, s.Test.Capture.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
