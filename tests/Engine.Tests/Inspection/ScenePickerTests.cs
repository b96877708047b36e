/*
 * Checks that a pick ray returns the nearest drawn mesh and that reading inspector members changes
 * nothing. Each test builds its own world, makes primitive objects in it and asserts on what comes
 * back. The picking test takes the renderer list once and then changes layer and active state step
 * by step, so the order of its assertions matters.
 */
using Engine;

namespace Engine.Tests.Inspection;

[Collection("World")]
public class ScenePickerTests
{
    [Fact]
    public void The_nearest_drawn_mesh_under_the_ray_wins_on_the_camera_s_layers_only()
    {
        using var world = new World(new WorldOptions { MultithreadedPhysics = false });
        SceneObject near = PrimitiveMeshes.CreateObject(PrimitiveShape.Box, "near");
        near.Transform.Position = new Vector3(0, 0, 2);
        SceneObject far = PrimitiveMeshes.CreateObject(PrimitiveShape.Sphere, "far");
        far.Transform.Position = new Vector3(0, 0, 6);
        far.Transform.LocalScale = new Vector3(4);
        // Turned and stretched: the ray is taken into the mesh's own space.
        SceneObject side = PrimitiveMeshes.CreateObject(PrimitiveShape.Box, "side");
        side.Transform.Position = new Vector3(5, 0, 3);
        // Unturned, the box would reach 0.5 to either side of x = 5. Turned by 45 degrees, its
        // half extents 0.5 and 2 reach (0.5 + 2) × 0.707, about 1.77, so the later ray at x = 6.2
        // hits only if the rotation is applied.
        side.Transform.Rotation = Euler.ToQuaternion(0, 45, 0);
        side.Transform.LocalScale = new Vector3(1, 1, 4);
        IReadOnlyList<Renderer> all = RenderScene.Of(world).Renderers;
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);

        Assert.Equal("near", ScenePicker.Pick(all, ray, Layers.Everything, out float d)?.SceneObject.Name);
        Assert.Equal(6.5f, d, 3); // the box's front face at z = 1.5
        near.Layer = 5;
        Assert.Equal("far", ScenePicker.Pick(all, ray, Layers.Everything & ~(1 << 5), out _)?.SceneObject.Name);
        // The mask is back to everything, so the inactive state alone has to rule the near box
        // out.
        near.SetActive(false);
        Assert.Equal("far", ScenePicker.Pick(all, ray, Layers.Everything, out _)?.SceneObject.Name);
        // Through the turned box's long diagonal, past its axis-aligned corner.
        Assert.Equal("side", ScenePicker.Pick(all, new Ray(new Vector3(5 + 1.2f, 0, -5), Vector3.UnitZ), Layers.Everything, out _)?.SceneObject.Name);
        Assert.Null(ScenePicker.Pick(all, new Ray(new Vector3(0, 10, -5), Vector3.UnitZ), Layers.Everything, out _));
    }

    [Fact]
    public void Reading_a_renderer_in_the_inspector_leaves_its_shared_mesh_and_materials_alone()
    {
        using var world = new World(new WorldOptions { MultithreadedPhysics = false });
        SceneObject box = PrimitiveMeshes.CreateObject(PrimitiveShape.Box, "box");
        MeshRenderer renderer = box.GetComponent<MeshRenderer>()!;
        Mesh mesh = box.GetComponent<MeshFilter>()!.SharedMesh!;
        Material material = renderer.SharedMaterial!;
        // References and list version are taken before any member is read, so a getter that
        // swapped in a copy would show up below.
        int version = renderer.MaterialListVersion;
        foreach (Component c in box.Components)
        {
            foreach (InspectedMember m in MemberTable.For(c.GetType())) m.Read(c).Refresh();
        }
        Assert.Same(mesh, box.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Equal(version, renderer.MaterialListVersion);
    }
}
