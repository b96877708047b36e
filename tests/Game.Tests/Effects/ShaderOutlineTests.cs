/*
 * Checks the outline component: the smoothed normals it writes into a mesh's UV channel 3, the
 * mask and fill materials it adds to renderers, and the values it sets on them. Which meshes have
 * been written is remembered in static state, so that record is cleared before and after each
 * test. Most tests build an object with MeshObject, attach the component through Outline, and then
 * look at the mesh, the material list or the material values.
 */
using Engine;

namespace Game.Tests.Effects;

public sealed class ShaderOutlineTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { MultithreadedPhysics = false });

    public ShaderOutlineTests() => ShaderOutline.ResetRegisteredMeshes();

    public void Dispose()
    {
        _world.Dispose();
        ShaderOutline.ResetRegisteredMeshes();
    }

    /// <summary>
    /// Without a material of its own the object gets a new lit one, so the list holds one entry
    /// before the outline is added.
    /// </summary>
    private static SceneObject MeshObject(string name, Mesh mesh, Material? material = null, Transform? parent = null)
    {
        SceneObject obj = SceneObject.Create(name, parent);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterials = [material ?? new Material(ShaderNames.Lit, "Body")];
        return obj;
    }

    /// <summary>
    /// Adds the component while the object is inactive, because enabling it uses both materials.
    /// They are assigned first, and SetActive(true) then enables it with everything in place.
    /// </summary>
    private static ShaderOutline Outline(SceneObject obj)
    {
        obj.SetActive(false);
        var outline = obj.AddComponent<ShaderOutline>();
        outline.maskMat = new Material(OutlineShaderNames.Mask, "OutlineMask");
        outline.fillMat = new Material(OutlineShaderNames.Fill, "OutlineFill");
        obj.SetActive(true);
        return outline;
    }

    [Fact]
    public void Cube_corners_share_the_normalised_sum_of_their_face_normals()
    {
        Mesh cube = PrimitiveMeshes.Box(Vec3.One);
        List<Vec3> smooth = ShaderOutline.SmoothNormals(cube);
        // At a corner three unit normals meet, for example (1, 0, 0), (0, 1, 0) and (0, 0, 1).
        // Their sum (1, 1, 1) has length √3, so each part becomes about 0.577.
        float k = 1f / MathF.Sqrt(3f);
        for (int i = 0; i < cube.VertexCount; i++)
        {
            Vec3 v = cube.Vertices[i];
            // The box is centred on the origin, so the signs of a corner's position give the
            // direction in which it points outward.
            Vec3 expected = new Vec3(MathF.Sign(v.X), MathF.Sign(v.Y), MathF.Sign(v.Z)) * k;
            Assert.True(Vector3.Distance(expected, smooth[i]) < 1e-5f, $"vertex {i} at {v}: {smooth[i]}");
        }
    }

    [Fact]
    public void Opposite_normals_cancel_to_zero_and_lone_vertices_keep_theirs()
    {
        // The first two vertices count as one position because -0 equals 0, though their bits
        // differ. Their normals add up to zero, which must stay zero and not turn into NaN by
        // dividing by its length.
        var mesh = new Mesh
        {
            Vertices = [Vec3.Zero, new Vec3(-0f, 0, 0), new Vec3(1, 0, 0)],
            Normals = [Vec3.UnitY, -Vec3.UnitY, Vec3.UnitX],
        };
        Assert.Equal([Vec3.Zero, Vec3.Zero, Vec3.UnitX], ShaderOutline.SmoothNormals(mesh));
    }

    [Fact]
    public void Two_outlined_objects_sharing_a_mesh_write_its_normals_once()
    {
        Mesh shared = PrimitiveMeshes.Box(Vec3.One);
        Outline(MeshObject("A", shared));
        Vec3[] first = shared.GetUvs3(3)!;
        Assert.Equal(shared.VertexCount, first.Length);
        Outline(MeshObject("B", shared));
        // The same array instance shows that the second object did not write the channel again;
        // equal contents would not prove it.
        Assert.Same(first, shared.GetUvs3(3));
    }

    /// <summary>
    /// SilhouetteOnly expects width 0 although the test sets 3, so that mode overrides the width.
    /// </summary>
    [Theory]
    [InlineData(ShaderOutline.Mode.OutlineAll, 8f, 8f, 3f)]
    [InlineData(ShaderOutline.Mode.OutlineVisible, 8f, 4f, 3f)]
    [InlineData(ShaderOutline.Mode.OutlineHidden, 8f, 5f, 3f)]
    [InlineData(ShaderOutline.Mode.OutlineAndSilhouette, 4f, 8f, 3f)]
    [InlineData(ShaderOutline.Mode.SilhouetteOnly, 4f, 5f, 0f)]
    public void Each_mode_sets_its_depth_tests_and_width_in_the_next_frame(ShaderOutline.Mode mode, float maskZ, float fillZ, float width)
    {
        ShaderOutline outline = Outline(MeshObject("O", PrimitiveMeshes.Box(Vec3.One)));
        _world.Step(1 / 60f);
        outline.OutlineMode = mode;
        outline.OutlineWidth = 3f;
        outline.OutlineColor = Color.Red;
        // The setters do not touch the materials at once: the fill still has its earlier width of
        // 2 until the next step.
        Assert.Equal(2f, outline.FillMaterial!.GetFloat("_OutlineLineWidth"));
        _world.Step(1 / 60f);
        Assert.Equal(maskZ, outline.MaskMaterial!.GetFloat("_ZTest"));
        Assert.Equal(fillZ, outline.FillMaterial.GetFloat("_ZTest"));
        Assert.Equal(width, outline.FillMaterial.GetFloat("_OutlineLineWidth"));
        Assert.Equal(Color.Red, outline.FillMaterial.GetColor("_OutlineColor"));

        // The width alone changed: the materials follow in the next frame too.
        outline.OutlineWidth = 5f;
        _world.Step(1 / 60f);
        Assert.Equal(mode == ShaderOutline.Mode.SilhouetteOnly ? 0f : 5f, outline.FillMaterial.GetFloat("_OutlineLineWidth"));
    }

    [Fact]
    public void Enabling_again_leaves_one_mask_and_one_fill_at_the_end_and_destruction_frees_the_instances()
    {
        var body = new Material(ShaderNames.Lit, "Body");
        SceneObject obj = MeshObject("O", PrimitiveMeshes.Box(Vec3.One), body);
        SceneObject child = MeshObject("Child", PrimitiveMeshes.Sphere(0.5f), body, obj.Transform);
        ShaderOutline outline = Outline(obj);
        // Disabling has to take the materials out again, or enabling a second time would leave
        // five entries instead of three.
        outline.Enabled = false;
        outline.Enabled = true;
        // The child has no outline of its own; the parent's component covers renderers below it
        // too.
        foreach (MeshRenderer r in new[] { obj.GetComponent<MeshRenderer>()!, child.GetComponent<MeshRenderer>()! })
        {
            Assert.Equal(["Body", "OutlineMask (Instance)", "OutlineFill (Instance)"], r.SharedMaterials.Select(m => m.Name));
        }
        outline.Enabled = false;
        Assert.Equal(["Body"], obj.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m.Name));
        // The component is disabled at this point, so its material instances must be freed on
        // destruction even though no renderer lists them any more.
        SceneObject.DestroyNow(obj);
        Assert.True(outline.MaskMaterial!.IsDestroyed);
        Assert.True(outline.FillMaterial!.IsDestroyed);
    }

    [Fact]
    public void Disabling_removes_only_the_first_copy_of_each_outline_material()
    {
        var body = new Material(ShaderNames.Lit, "Body");
        SceneObject obj = MeshObject("O", PrimitiveMeshes.Box(Vec3.One), body);
        ShaderOutline outline = Outline(obj);
        MeshRenderer r = obj.GetComponent<MeshRenderer>()!;
        Material mask = outline.MaskMaterial!, fill = outline.FillMaterial!;
        // Duplicates on purpose: taking out the first fill (index 0) and the first mask (index 2)
        // leaves body, fill, mask.
        r.SharedMaterials = [fill, body, mask, fill, mask];
        outline.Enabled = false;
        Assert.Equal([body, fill, mask], r.SharedMaterials); // the later copies stay, in their order
    }

    [Fact]
    public void Precompute_bakes_each_distinct_mesh_once_and_turning_it_off_empties_the_bake()
    {
        Mesh shared = PrimitiveMeshes.Box(Vec3.One);
        SceneObject root = MeshObject("Root", shared);
        MeshObject("Twin", shared, parent: root.Transform);
        MeshObject("Ball", PrimitiveMeshes.Sphere(0.5f), parent: root.Transform);
        ShaderOutline outline = Outline(root);
        outline.PrecomputeOutline = true;
        // Three objects but two meshes, since root and twin share one. Keys and values are
        // parallel lists, so their counts must agree.
        Assert.Equal(2, outline.BakeKeys.Count);
        Assert.Equal(outline.BakeKeys.Count, outline.BakeValues.Count);
        // Index 0 belongs to the root's own mesh, so the bake starts at the root.
        Assert.Equal(ShaderOutline.SmoothNormals(shared), outline.BakeValues[0].data);
        outline.PrecomputeOutline = false;
        Assert.Empty(outline.BakeKeys);
        Assert.Empty(outline.BakeValues);
    }

    [Fact]
    public void Skinned_meshes_get_zero_extrusion_in_channel_three()
    {
        SceneObject obj = SceneObject.Create("Skin");
        Mesh mesh = PrimitiveMeshes.Box(Vec3.One);
        obj.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
        Outline(obj);
        Assert.All(mesh.GetUvs(3)!, uv => Assert.Equal(Vector2.Zero, uv));
        // Assert.All passes on an empty array, so the length is checked as well: one zero entry
        // per vertex.
        Assert.Equal(mesh.VertexCount, mesh.GetUvs(3)!.Length);
    }
}
