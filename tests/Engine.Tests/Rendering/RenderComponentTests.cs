/*
 * Covers the components that make things visible, and the RenderScene that lists them for a world.
 * SceneObject.Create takes no world, so each test opens a TestWorld first and disposes it at the
 * end. The classes share the "World" collection, which keeps xUnit from running them in parallel
 * with one another. Most checks read the scene's lists straight after a component is added,
 * disabled or destroyed, without stepping a frame; only the label test runs the frame loop.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

[Collection("World")]
public class RenderComponentTests
{
    [Fact]
    public void Main_camera_is_the_first_running_camera_tagged_MainCamera_and_cameras_draw_by_depth()
    {
        using var t = new TestWorld();
        SceneObject overlay = SceneObject.Create("Overlay");
        Camera top = overlay.AddComponent<Camera>();
        top.Depth = 5;
        SceneObject main = SceneObject.Create("Main");
        main.Tag = Camera.MainCameraTag;
        Camera cam = main.AddComponent<Camera>();
        cam.Depth = -1;

        Assert.Same(cam, Camera.Main);
        // Lower depth draws first, so cam at -1 precedes top at 5 although it was added later.
        Assert.Equal([cam, top], RenderScene.Of(t.World).CamerasInDrawOrder);

        main.SetActive(false);
        // The remaining camera is running but untagged, and Main does not fall back to it.
        Assert.Null(Camera.Main);
        Assert.Equal([top], RenderScene.Of(t.World).CamerasInDrawOrder);
        main.SetActive(true);
        // Disabling just the component must have the same effect on Main as deactivating its
        // object.
        cam.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Camera_rays_use_the_window_size_and_the_camera_pose()
    {
        using var t = new TestWorld();
        SceneObject obj = SceneObject.Create("Cam");
        obj.Transform.Position = new Vector3(0, 1, -10);
        obj.Transform.LookAt(new Vector3(10, 1, -10)); // looking along +x
        Camera cam = obj.AddComponent<Camera>();

        Vector2 centre = new(t.World.Input.ScreenWidth / 2f, t.World.Input.ScreenHeight / 2f);
        Ray ray = cam.ScreenPointToRay(centre);
        // The centre of the window maps to the camera's forward axis, which LookAt has turned to
        // +x.
        Assert.True(Vector3.Distance(Vector3.UnitX, ray.Direction) < 1e-4f);

        // The z component is the distance in front of the camera: 4 units along +x from (0, 1,
        // -10) gives (4, 1, -10).
        Vector3 p = cam.ScreenToWorldPoint(new Vector3(centre, 4f));
        Assert.True(Vector3.Distance(new Vector3(4, 1, -10), p) < 1e-3f);
        Vector3 back = cam.WorldToScreenPoint(new Vector3(4, 2, -10));
        // A point one unit higher lands at a larger y, so screen y grows upward.
        Assert.True(back.Y > centre.Y);
        Assert.Equal(4f, back.Z, 3);
    }

    [Fact]
    public void Reading_materials_instances_shared_ones_once_and_destroying_the_renderer_destroys_only_its_instances()
    {
        using var t = new TestWorld();
        var shared = new Material(name: "Body");
        SceneObject a = SceneObject.Create("A");
        MeshRenderer ra = a.AddComponent<MeshRenderer>();
        ra.SharedMaterials = [shared];
        SceneObject b = SceneObject.Create("B");
        MeshRenderer rb = b.AddComponent<MeshRenderer>();
        rb.SharedMaterial = shared;

        // Reading Material has a side effect: it replaces the renderer's shared material with a
        // private copy. Later reads return that same copy.
        Material own = ra.Material!;
        Assert.Equal("Body (Instance)", own.Name);
        Assert.Same(own, ra.Materials[0]);
        Assert.Same(own, ra.SharedMaterial); // the instance is now what A draws
        own.Color = Color.Red;
        // B still holds the shared material, so tinting A's instance must leave it white.
        Assert.Equal(Color.White, rb.SharedMaterial!.Color);

        // The outline pattern: take the shared list, append, assign as the renderer's materials.
        var mask = new Material(name: "OutlineMask (Instance)");
        // The list is read through SharedMaterials because reading Materials would create
        // instances, and the result would then no longer contain the shared material itself.
        rb.Materials = [.. rb.SharedMaterials, mask];
        Assert.Equal([shared, mask], rb.SharedMaterials);

        SceneObject.DestroyNow(a);
        // The renderer owns the instance it made and takes it down with it; the shared material
        // may still be in use elsewhere, as it is by B.
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void Renderers_cameras_and_lights_are_listed_while_running()
    {
        using var t = new TestWorld();
        RenderScene scene = RenderScene.Of(t.World);
        SceneObject obj = SceneObject.Create("Thing");
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box();
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        Light sun = obj.AddComponent<Light>();
        SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>();
        Assert.Equal([r, sprite], scene.Renderers);
        Assert.Same(sun, scene.Sun);
        Assert.Equal(PrimitiveMeshes.Box().VertexCount, r.DrawMesh!.VertexCount);

        obj.Transform.Position = new Vector3(5, 0, 0);
        // No frame runs after the move, so the bounds must reflect the transform's present
        // position.
        Assert.Equal(new Vector3(5, 0, 0), r.WorldBounds.center);

        r.Enabled = false;
        // Disabling removes only that renderer; the sprite on the same object stays listed.
        Assert.Equal([sprite], scene.Renderers);
        SceneObject.DestroyNow(obj);
        Assert.Empty(scene.Renderers);
        Assert.Null(scene.Sun);
    }

    [Theory]
    [InlineData(SpriteFacing.Flat, 0f, 1f, 0f)]
    [InlineData(SpriteFacing.Upright, 0f, 0f, -1f)]
    [InlineData(SpriteFacing.Camera, 0f, 0f, -1f)]
    public void Sprite_corners_make_front_faces_toward_their_facing(SpriteFacing facing, float nx, float ny, float nz)
    {
        using var t = new TestWorld();
        SpriteRenderer s = SceneObject.Create("Marker").AddComponent<SpriteRenderer>();
        s.Facing = facing;
        s.Size = new Vector2(2, 2);
        Span<Vector3> c = stackalloc Vector3[4];
        s.GetCorners(Vector3.UnitX, Vector3.UnitY, c); // a default camera looking along +z
        // The order of the first three corners fixes the winding, so their cross product is the
        // side the sprite shows. Flat ignores the camera axes and faces up; the other two face
        // back toward the camera.
        Vector3 n = Vector3.Normalize(Vector3.Cross(c[1] - c[0], c[2] - c[0]));
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), n) < 1e-5f);
        // Corners 0 and 3 share an edge of length 2; if they were diagonal the distance would be
        // about 2.83.
        Assert.Equal(2f, Vector3.Distance(c[0], c[3]), 4);
    }
}

/// <summary>Draws a label every frame while <see cref="text"/> is set, like an error display.</summary>
public sealed class LabelDrawer : Behaviour
{
    public string text = "";

    protected internal override void OnFrame()
    {
        // Empty text means no draw call, which is how the test below makes the label go away.
        if (text.Length > 0)
        {
            ScreenLabels.DrawCurrent(new ViewportRect(10, 10, 400, 30), text, Color.Red);
        }
    }
}

[Collection("World")]
public class ScreenLabelTests
{
    [Fact]
    public void A_label_shows_for_the_frames_it_is_drawn_in_and_goes_when_drawing_stops()
    {
        using var t = new TestWorld();
        LabelDrawer d = SceneObject.Create("Seed").AddComponent<LabelDrawer>();
        ScreenLabels labels = RenderScene.Of(t.World).Labels;
        d.text = "MetaballError : too many cells";
        t.World.RunFrames(3);
        // Three frames drew three labels, yet one remains, so each frame's labels replace those of
        // the frame before.
        ScreenLabel only = Assert.Single(labels.Current);
        Assert.Equal("MetaballError : too many cells", only.Text);
        Assert.Equal(Color.Red, only.Color);

        d.text = "";
        t.World.Step(1f / 60f);
        Assert.Empty(labels.Current);
    }
}

[Collection("World")]
public class PrimitiveObjectTests
{
    [Fact]
    public void Primitive_objects_share_one_mesh_per_shape_and_get_a_material()
    {
        using var t = new TestWorld();
        SceneObject a = PrimitiveMeshes.CreateObject(PrimitiveShape.Sphere, "Ball");
        SceneObject b = PrimitiveMeshes.CreateObject(PrimitiveShape.Sphere);
        Assert.Equal("Ball", a.Name);
        Assert.Same(a.GetComponent<MeshFilter>()!.SharedMesh, b.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.NotNull(a.GetComponent<MeshRenderer>()!.SharedMaterial);

        // Reading Mesh, unlike SharedMesh, gives this filter its own copy and makes the renderer
        // draw it.
        Mesh own = a.GetComponent<MeshFilter>()!.Mesh!; // editing a copy leaves the shared mesh alone
        own.Vertices[0] = new System.Numerics.Vector3(9, 9, 9);
        Assert.NotEqual(own.Vertices[0], b.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[0]);
        Assert.Same(own, a.GetComponent<MeshRenderer>()!.DrawMesh);
    }
}
