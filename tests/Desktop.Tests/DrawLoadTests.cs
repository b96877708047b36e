using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>What the renderer sends less of: shared corners for flat meshes, coarser levels far away, culled chunks.</summary>
public sealed class DrawLoadTests
{
    [Fact]
    public void A_flat_shaded_mesh_welds_to_shared_corners_and_keeps_every_triangle_where_it_was()
    {
        Mesh terrain = StressScene.Terrain(32, 10f);
        FlatWeld.Result welded = FlatWeld.TryWeld(terrain.Vertices, terrain.Uv, terrain.Normals, terrain.Colors, null, terrain.Triangles)!.Value;
        Assert.Equal(33 * 33, welded.Positions.Length);
        Assert.Equal(terrain.Triangles.Length, welded.Triangles.Length);
        for (int i = 0; i < terrain.Triangles.Length; i++)
        {
            Assert.Equal(terrain.Vertices[terrain.Triangles[i]], welded.Positions[welded.Triangles[i]]);
        }
    }

    [Fact]
    public void Meshes_whose_corners_carry_anything_but_the_face_normal_are_not_welded()
    {
        Mesh terrain = StressScene.Terrain(32, 10f);
        // A smooth sphere shares corners already and its normals differ across each triangle.
        Mesh sphere = PrimitiveMeshes.Sphere(1f, 64, 48);
        Assert.Null(FlatWeld.TryWeld(sphere.Vertices, sphere.Uv, sphere.Normals, null, null, sphere.Triangles));
        // Normals facing against the winding would shade from the wrong side once rebuilt per pixel.
        Vector3[] flipped = [.. terrain.Normals!.Select(n => -n)];
        Assert.Null(FlatWeld.TryWeld(terrain.Vertices, null, flipped, null, null, terrain.Triangles));
        // Texture coordinates that differ at a shared position keep the corners apart (a seam).
        var uv = new Vector2[terrain.VertexCount];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(i, 0);
        Assert.Null(FlatWeld.TryWeld(terrain.Vertices, uv, terrain.Normals, null, null, terrain.Triangles));
    }

    [Theory]
    [InlineData(1f, 1f, 0)] // near: the full sphere
    [InlineData(20f, 1f, 1)]
    [InlineData(30f, 1f, 2)]
    [InlineData(30f, 3f, 0)] // three times larger: its facets show three times as far
    [InlineData(500f, 1f, 3)]
    [InlineData(0f, 1f, 0)] // eye inside the bounds
    public void The_coarsest_level_whose_error_stays_under_half_a_pixel_is_drawn(float distance, float scale, int expectedLevel)
    {
        Mesh sphere = PrimitiveMeshes.SphereWithLods(0.45f, 25, 20);
        Assert.Equal(3, sphere.Lods!.Length);
        var bounds = new Bounds(Vector3.Zero, new Vector3(0.9f * scale));
        Matrix4x4 model = Matrix4x4.CreateScale(scale);
        float pixelsPerUnit = 720 / (2 * MathF.Tan(25f * MathF.PI / 180f)); // 720 rows, 50° field of view
        var eye = new Vector3(0, 0, -(0.45f * scale + distance));
        Mesh picked = SceneRenderer.PickLod(sphere, sphere.Lods, bounds, model, eye, pixelsPerUnit);
        Assert.Same(expectedLevel == 0 ? sphere : sphere.Lods[expectedLevel - 1].Mesh, picked);
    }

    [Fact]
    public void Static_batches_split_into_chunks_and_carry_merged_levels_of_detail()
    {
        using var world = new World();
        world.Scenes.LoadAdHoc("chunks", _ => { });
        var red = new Material(name: "red");
        Mesh sphere = PrimitiveMeshes.SphereWithLods(0.5f, 24, 16);
        SceneObject root = SceneObject.Create("root");
        foreach (float x in new[] { 1f, 2f, 20f })
        {
            SceneKit.Shape($"ball {x}", sphere, red, new Vector3(x, 1, 1), root.Transform).Transform.LocalScale = new Vector3(2f);
        }

        List<SceneObject> batches = StaticBatch.Combine(root.Transform, chunkSize: 8f);

        Assert.Equal(2, batches.Count); // the two near balls share a chunk; the far one has its own
        Mesh pair = batches.Select(b => b.GetComponent<MeshFilter>()!.SharedMesh!).Single(m => m.VertexCount == 2 * sphere.VertexCount);
        Assert.Equal(sphere.Lods!.Length, pair.Lods!.Length);
        for (int k = 0; k < sphere.Lods.Length; k++)
        {
            Assert.Equal(2 * sphere.Lods[k].Mesh.VertexCount, pair.Lods[k].Mesh.VertexCount);
            Assert.Equal(2f * sphere.Lods[k].Error, pair.Lods[k].Error, 5);
        }
        Assert.True(pair.Bounds.extents.X < 3f, "a chunk's bounds hold only its own parts, so it can be culled alone");
    }
}
