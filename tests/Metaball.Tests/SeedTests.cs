/*
 * Checks what CreateMesh makes of small trees of metaball nodes: cells, bones, meshes, and the
 * error text when a grid is refused. StaticSeed and SkinnedSeed return a seed with its renderer,
 * boneRoot and sourceRoot already wired, Node hangs nodes under that sourceRoot, and the test
 * calls CreateMesh and reads the seed's state. Nodes must be in place before CreateMesh, as the
 * cells come from the tree it finds then. xUnit constructs the class anew for each test, so each
 * has its own SculptWorld, disposed afterwards.
 */
using Engine;

namespace MetaballTests;

[Collection("SculptWorld")]
public sealed class SeedTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The position is relative to the parent, so offsets add up down a chain: a node at (0, 0, 1)
    /// under one at (0, 1, 0) lies at (0, 1, 1) from the root.
    /// </summary>
    private static MetaballNode Node(string name, Transform parent, Vector3 localPosition, float radius = 1f, bool subtract = false)
    {
        SceneObject o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = localPosition;
        MetaballNode n = o.AddComponent<MetaballNode>();
        n.baseRadius = radius;
        n.bSubtract = subtract;
        return n;
    }

    /// <summary>
    /// Bones and sources hang under the seed's own object, so moving or turning the seed carries
    /// both along.
    /// </summary>
    private static StaticMetaballSeed StaticSeed(Vector3 at)
    {
        SceneObject o = SceneObject.Create("Seed");
        o.Transform.Position = at;
        StaticMetaballSeed seed = o.AddComponent<StaticMetaballSeed>();
        seed.meshFilter = o.AddComponent<MeshFilter>();
        seed.boneRoot = SceneObject.Create("Bones", o.Transform).Transform;
        seed.sourceRoot = SceneObject.Create("Source", o.Transform).AddComponent<MetaballRootNode>();
        seed.gridSize = 0.1f;
        return seed;
    }

    /// <summary>
    /// The source root gets a radius here because a skinned seed makes a cell of the root itself,
    /// which the static seed does not.
    /// </summary>
    private static SkinnedMetaballSeed SkinnedSeed(Vector3 at)
    {
        SceneObject o = SceneObject.Create("Tentacle");
        o.Transform.Position = at;
        SkinnedMetaballSeed seed = o.AddComponent<SkinnedMetaballSeed>();
        seed.skinnedMesh = o.AddComponent<SkinnedMeshRenderer>();
        seed.boneRoot = SceneObject.Create("Bones", o.Transform).Transform;
        seed.sourceRoot = SceneObject.Create("Root", o.Transform).AddComponent<MetaballRootNode>();
        seed.sourceRoot.baseRadius = 0.6f;
        seed.gridSize = 0.1f;
        return seed;
    }

    [Fact]
    public void An_empty_source_root_gives_an_empty_static_mesh_and_a_lone_skinned_root_cell()
    {
        StaticMetaballSeed s = StaticSeed(Vector3.Zero);
        s.CreateMesh();
        Assert.Null(s._errorMsg);
        Assert.Empty(s.Mesh!.Vertices);
        Assert.Equal(0, s._cellCluster!.CellCount);

        SkinnedMetaballSeed k = SkinnedSeed(Vector3.Zero);
        k.CreateMesh();
        Assert.Null(k._errorMsg);
        // The one cell is the root's own; its density is 0, as for any MetaballRootNode.
        Assert.Equal(1, k._rootCell!.CellCount);
        Assert.Equal(0f, k._rootCell.density);
        Assert.Single(k.skinnedMesh!.Bones);
    }

    [Fact]
    public void Nested_and_subtracting_nodes_become_cells_of_the_static_model_only_when_nested_under_plain_objects()
    {
        StaticMetaballSeed s = StaticSeed(new Vector3(5, 0, 0));
        Transform src = s.sourceRoot!.Transform;
        Node("A", src, new Vector3(0, 0, 0));
        Transform plain = SceneObject.Create("Group", src).Transform;
        Node("B", plain, new Vector3(0.8f, 0, 0), 0.7f, subtract: true);
        s.CreateMesh();
        Assert.Equal(["A", "B"], s._cellCluster!._cells.Select(c => c.tag));
        Assert.Equal([1f, -1f], s._cellCluster._cells.Select(c => c.density));
        // Cell positions are in the seed's frame: the seed stands at x = 5, yet B is expected at
        // 0.8, not 5.8.
        Assert.True(Vector3.Distance(new Vector3(0.8f, 0, 0), s._cellCluster._cells[1].modelPosition) < 1e-5f);

        // The same layout counts differently here: the two cells are the root and A, while B,
        // behind a plain object, is left out.
        SkinnedMetaballSeed k = SkinnedSeed(Vector3.Zero);
        Node("A", k.sourceRoot!.Transform, new Vector3(0, 0.5f, 0));
        Node("B", SceneObject.Create("Group", k.sourceRoot.Transform).Transform, new Vector3(0, 1, 0));
        k.CreateMesh();
        Assert.Equal(2, k._rootCell!.CellCount);
        Assert.Equal("A", k._rootCell.children[0].tag);
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 0f)]
    [InlineData(true, true, 0f)]
    public void Node_density_follows_subtract_and_a_root_node_has_none(bool subtract, bool root, float density)
    {
        SceneObject o = SceneObject.Create("N");
        // Both kinds are held as MetaballNode, so the root's zero has to come through the base
        // type's Density.
        MetaballNode n = root ? o.AddComponent<MetaballRootNode>() : o.AddComponent<MetaballNode>();
        n.bSubtract = subtract;
        Assert.Equal(density, n.Density);
    }

    [Fact]
    public void A_moved_or_turned_seed_builds_the_same_mesh_in_its_own_frame()
    {
        // Only the seed's placement differs between calls; the nodes keep the same local
        // positions.
        Mesh Build(Vector3 at, Quaternion turn)
        {
            StaticMetaballSeed s = StaticSeed(at);
            s.Transform.Rotation = turn;
            Node("A", s.sourceRoot!.Transform, new Vector3(0.2f, 0.1f, 0));
            Node("B", s.sourceRoot.Transform, new Vector3(0.9f, 0.3f, 0.1f), 0.8f);
            s.CreateMesh();
            return s.Mesh!;
        }
        Mesh a = Build(Vector3.Zero, Quaternion.Identity);
        Mesh b = Build(new Vector3(40, -3, 7), Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f));
        // Without this, two empty meshes would pass the comparisons below.
        Assert.NotEmpty(a.Triangles);
        // Identical index lists mean the vertices come in the same order, so they can be compared
        // one by one; the positions get a tolerance for rounding in the moved frame.
        Assert.Equal(a.Triangles, b.Triangles);
        for (int i = 0; i < a.Vertices.Length; i++)
        {
            Assert.True(Vector3.Distance(a.Vertices[i], b.Vertices[i]) < 1e-4f, $"vertex {i}: {a.Vertices[i]} vs {b.Vertices[i]}");
        }
    }

    [Fact]
    public void Consecutive_builds_leave_one_set_of_cell_objects_and_later_additions_survive_at_the_top()
    {
        StaticMetaballSeed s = StaticSeed(Vector3.Zero);
        Node("A", s.sourceRoot!.Transform, Vector3.Zero);
        Node("B", s.sourceRoot.Transform, Vector3.UnitX);
        s.CreateMesh();
        // Placed under A_Bone, which belongs to the set the next build replaces.
        SceneObject later = SceneObject.Create("Later", s.boneRoot!.GetChild(0));
        s.CreateMesh();
        s.CreateMesh();
        Assert.Equal(["A_Bone", "B_Bone"], s.boneRoot.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(2, s._boneNodes.Length);
        Assert.True(later.IsAlive);
        // It ends with no parent at all, not under boneRoot, where it would count as a third
        // child.
        Assert.Null(later.Transform.Parent);
    }

    [Fact]
    public void A_skinned_chain_gets_one_nested_bone_per_cell_pointing_along_the_chain()
    {
        SkinnedMetaballSeed k = SkinnedSeed(new Vector3(2, 0, 0));
        MetaballNode a = Node("A", k.sourceRoot!.Transform, new Vector3(0, 1, 0), 0.6f);
        Node("B", a.Transform, new Vector3(0, 0, 1), 0.5f);
        k.CreateMesh();
        Assert.Null(k._errorMsg);
        Transform?[] bones = k.skinnedMesh!.Bones;
        Assert.Equal(["Root_Bone", "A_Bone", "B_Bone"], bones.Select(t => t!.SceneObject.Name));
        Assert.Same(k.boneRoot, bones[0]!.Parent);
        Assert.Same(bones[0], bones[1]!.Parent);
        Assert.Same(bones[1], bones[2]!.Parent);
        Assert.Same(k.boneRoot, k.skinnedMesh.RootBone);
        // Each bone sits at its parent cell's centre and faces its own cell.
        Vector3 seed = k.Transform.Position;
        // B_Bone starts at A's centre, not B's: (2, 0, 0) + (0, 1, 0) = (2, 1, 0), and looks along
        // +Z to B at (2, 1, 1).
        Assert.True(Vector3.Distance(seed + new Vector3(0, 1, 0), bones[2]!.Position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, bones[2]!.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, bones[1]!.Forward) < 1e-5f);
        Mesh mesh = k.Mesh!;
        Assert.NotEmpty(mesh.Triangles);
        Assert.Equal(3, mesh.BindPoses!.Length);
        // Weights index the Bones array, so three bones allow only 0 to 2.
        Assert.All(mesh.BoneWeights!, w => Assert.InRange(w.boneIndex0, 0, 2));
        Assert.Equal(new Vector3(500, 500, 500), k.skinnedMesh.LocalBounds.Size);

        // Built again, twice: the bones are made afresh and stay nested, one set of them.
        k.CreateMesh();
        k.CreateMesh();
        Transform?[] again = k.skinnedMesh.Bones;
        Assert.Equal(["Root_Bone", "A_Bone", "B_Bone"], again.Select(t => t!.SceneObject.Name));
        Assert.Same(k.boneRoot, again[0]!.Parent);
        Assert.Same(again[0], again[1]!.Parent);
        Assert.Same(again[1], again[2]!.Parent);
        // Only Root_Bone hangs directly under boneRoot; a leftover set from an earlier build would
        // add a second child.
        Assert.Single(k.boneRoot!.Children);
        Assert.All(again, b => Assert.True(b!.SceneObject.IsAlive));
    }

    [Fact]
    public void A_refused_grid_is_logged_shown_as_a_label_and_keeps_the_last_mesh()
    {
        StaticMetaballSeed s = StaticSeed(Vector3.Zero);
        MetaballNode a = Node("A", s.sourceRoot!.Transform, Vector3.Zero);
        s.CreateMesh();
        Mesh good = s.Mesh!;
        // The sphere's diameter alone now spans 120 / 0.05 = 2400 steps on each axis, some 13.8
        // billion cells.
        a.baseRadius = 60f;
        s.gridSize = 0.05f;
        s.CreateMesh();
        Assert.StartsWith("Too many grid cells for building mesh (", s._errorMsg);
        // Compared by reference: the refused build must leave the earlier mesh object in place.
        Assert.Same(good, s.Mesh);
        Assert.Contains(_w.Capture.Errors, e => e == "MetaballError : " + s._errorMsg);
        // The label is looked for only after a frame has run, whereas the log line is there as
        // soon as CreateMesh returns.
        _w.Frames(1);
        Assert.Contains(RenderScene.Of(_w.World).Labels.Current, l => l.Text == "MetaballError : " + s._errorMsg);

        // The fine grid stays; at radius 1 the diameter takes only 40 steps, so the build goes
        // through and clears the error.
        a.baseRadius = 1f;
        s.CreateMesh();
        Assert.Null(s._errorMsg);
        _w.Frames(2);
        Assert.DoesNotContain(RenderScene.Of(_w.World).Labels.Current, l => l.Text.StartsWith("MetaballError"));
    }
}
