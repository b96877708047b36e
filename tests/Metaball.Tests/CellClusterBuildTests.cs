/*
 * Exercises MetaballBuilder.CreateMesh on flat clusters and CreateMeshWithSkeleton on cell trees,
 * checking both the mesh and the scene objects made under a root. The constructor poses that root
 * inside a fresh World; each test then builds cells with Cell or Chain, calls the builder and
 * compares the out values with hand-worked numbers or with ReferenceMesher. Refusals come back as
 * a text rather than an exception, and the tests require that objects, bones and bind poses exist
 * even then.
 */
using System.Numerics;
using Engine;

namespace MetaballTests;

public sealed class CellClusterBuildTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this world already exists when the
    /// constructor creates the root object in it.
    /// </summary>
    private readonly World _world = new(new WorldOptions { MultithreadedPhysics = false });
    private readonly Transform _root;

    public CellClusterBuildTests()
    {
        // The root is moved and turned on all axes, so a mix-up between model, local and world
        // space gives wrong numbers instead of passing unnoticed at the identity pose.
        _root = SceneObject.Create("Model").Transform;
        _root.Position = new Vector3(3, -1, 2);
        _root.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Smallest possible cluster: it hands out its cells in array order, which lets a test pair
    /// child i of the root with cells[i].
    /// </summary>
    private sealed class ListCluster(params MetaballCell[] cells) : MetaballCellClusterInterface
    {
        public void DoForeachCell(ForeachCellDeleg deleg)
        {
            foreach (MetaballCell c in cells)
            {
                deleg(c);
            }
        }

        public int CellCount => cells.Length;
    }

    /// <summary>
    /// The rotation angle is x itself, in radians about Y, so cells at different x carry different
    /// rotations and a swapped rotation would show.
    /// </summary>
    private static MetaballCell Cell(string? tag, float x, float y, float z, float r, float density = 1f) =>
        new() { tag = tag, modelPosition = new Vector3(x, y, z), radius = r, density = density, baseColor = new Vector3(0.2f, 0.4f, 0.6f),
            modelRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, x) };

    [Fact]
    public void A_cluster_gives_one_named_object_per_cell_and_the_mesh_of_its_balls()
    {
        // The three tags cover a real name, null and the empty string; the last two must both give
        // plain "Bone". The third ball has negative density, so it takes away from the field but
        // still counts as a cell with its own object.
        MetaballCell[] cells = [Cell("arm", 1.5f, 2, 0, 1f), Cell(null, 2.2f, 2.3f, 0.2f, 0.8f), Cell("", 1.8f, 1.5f, -0.4f, 0.6f, -1f)];
        string? error = MetaballBuilder.Instance.CreateMesh(new ListCluster(cells), _root, 0.15f, 0.1f, Vector3.UnitX, Vector3.UnitY,
            Vector3.Zero, out Mesh mesh, withColor: false);
        Assert.Null(error);
        Assert.Equal(["arm_Bone", "Bone", "Bone"], _root.Children.Select(c => c.SceneObject.Name));
        for (int i = 0; i < cells.Length; i++)
        {
            // Cell poses are compared in the root's local space, since modelPosition and
            // modelRotation are given in the model frame; the root's own pose must not leak into
            // them.
            Transform t = _root.GetChild(i);
            Assert.Equal(cells[i].modelPosition, t.LocalPosition);
            Assert.Equal(cells[i].modelRotation, t.LocalRotation);
            Assert.Equal(Vector3.One, t.LocalScale);
        }
        // The box reaches from the root's origin (it always contains it) to the balls.
        var min = new Vector3(0f, 0f, -1f);
        // Highest reach of the balls per axis: x 2.2 + 0.8 = 3, y 2.3 + 0.8 = 3.1, z 0.2 + 0.8 =
        // 1. The lower corner is 0 in x and y because of the origin, and -1 in z from the first
        // ball.
        var max = new Vector3(3f, 3.1f, 1f);
        MetaballPointInfo[] balls = [.. cells.Select(c => new MetaballPointInfo { center = c.modelPosition, radius = c.radius, density = c.density, baseColor = c.baseColor })];
        // The reference mesher takes the box as centre and half extents, hence the two halvings.
        // Box, cell size 0.1 and threshold 0.15 must equal what the builder uses, or the two grids
        // would not line up.
        ReferenceMesher.Output expected = ReferenceMesher.Balls((min + max) * 0.5f, (max - min) * 0.5f, 0.1f, balls, 0.15f, false,
            Vector3.UnitX, Vector3.UnitY, Vector3.Zero, false, false);
        Assert.NotEmpty(expected.Triangles);
        MeshChecks.AssertSame(expected, mesh);
        Assert.Null(mesh.Colors);
        Assert.Null(mesh.BoneWeights);
    }

    [Fact]
    public void Cell_objects_are_clones_of_the_template_set_up_with_their_cell()
    {
        // The template is created without a parent, so it is not among the root's children and the
        // list compared below holds clones only.
        SceneObject template = SceneObject.Create("Template");
        template.AddComponent<MetaballCellObject>();
        MetaballCell[] cells = [Cell("a", 0, 0, 0, 1), Cell("b", 0.5f, 0, 0, 1)];
        MetaballBuilder.Instance.CreateMesh(new ListCluster(cells), _root, 0.15f, 0.2f, Vector3.UnitX, Vector3.UnitY, Vector3.Zero,
            out _, template.GetComponent<MetaballCellObject>());
        Assert.Equal(cells, _root.Children.Select(c => c.SceneObject.GetComponent<MetaballCellObject>()!.Cell));
        // Setting up a clone must leave the template's own Cell null, otherwise a later build
        // would start from stale data.
        Assert.Null(template.GetComponent<MetaballCellObject>()!.Cell);
    }

    [Fact]
    public void Refused_grids_return_the_text_an_empty_mesh_and_still_make_the_objects()
    {
        // A ball of radius 100 spans 200 units per axis, so with cell size 1 the grid would need
        // 200 * 200 * 200 = 8,000,000 cells, the number expected in the refusal text.
        string? error = MetaballBuilder.Instance.CreateMesh(new ListCluster(Cell("big", 0, 0, 0, 100f)), _root, 0.15f, 1f,
            Vector3.UnitX, Vector3.UnitY, Vector3.Zero, out Mesh mesh);
        Assert.Equal(MetaballBuilder.TooManyCellsText(8000000f), error);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(1, _root.ChildCount);

        // With no cells the box is just the root's origin and has no size. Automatic sizing
        // derives the cell size from that box, so it gets 0 in place of the given 0.2 and the
        // build is refused.
        string? flat = MetaballBuilder.Instance.CreateMesh(new ListCluster(), _root, 0.15f, 0.2f, Vector3.UnitX, Vector3.UnitY,
            Vector3.Zero, out Mesh none, bAutoGridSize: true);
        Assert.StartsWith("Invalid grid cell size for building mesh (0 ).", flat);
        Assert.Equal(0, none.VertexCount);
    }

    [Fact]
    public void An_empty_cluster_with_a_given_cell_size_is_an_empty_mesh_and_fixed_bounds_clip()
    {
        // The same empty cluster is accepted when the cell size is given: no error text, just a
        // mesh without vertices.
        Assert.Null(MetaballBuilder.Instance.CreateMesh(new ListCluster(), _root, 0.15f, 0.2f, Vector3.UnitX, Vector3.UnitY,
            Vector3.Zero, out Mesh empty));
        Assert.Equal(0, empty.VertexCount);

        var box = new Bounds(Vector3.Zero, new Vector3(1f));
        Assert.Null(MetaballBuilder.Instance.CreateMesh(new ListCluster(Cell("c", 0, 0, 0, 2f)), _root, 0.15f, 0.1f, Vector3.UnitX,
            Vector3.UnitY, Vector3.Zero, out Mesh clipped, fixedBounds: box));
        Assert.Equal(0, clipped.VertexCount); // the whole grid lies inside the surface

        Assert.Null(MetaballBuilder.Instance.CreateMesh(new ListCluster(Cell("c", 0.9f, 0, 0, 1f)), _root, 0.15f, 0.1f, Vector3.UnitX,
            Vector3.UnitY, Vector3.Zero, out clipped, fixedBounds: box));
        // The grid ends at x = 0.5, inside the surface (which reaches 1.51): an open cut.
        Assert.True(clipped.VertexCount > 0);
        // The surface reaches about 0.61 from the ball's centre, so its near side lies at about
        // 0.9 - 0.61 = 0.29. The lower limit of 0.28 leaves a little room; the upper one is the
        // face of the box.
        Assert.All(clipped.Vertices, v => Assert.InRange(v.X, 0.28f, 0.5f));
        Assert.NotEmpty(MeshChecks.OpenEdges(clipped.Triangles));
    }

    /// <summary>
    /// Builds a single line of cells linked both ways, through parent and children, each bent 0.1
    /// radians further about X. With step 0.4, cell 2 sits at (0, 0.8, 0.2). A count below 1 still
    /// returns the root cell.
    /// </summary>
    private static SkinnedMetaballCell Chain(int count, float step)
    {
        var root = new SkinnedMetaballCell { tag = "c0", radius = 0.5f };
        SkinnedMetaballCell last = root;
        for (int i = 1; i < count; i++)
        {
            var c = new SkinnedMetaballCell
            {
                tag = "c" + i, radius = 0.5f, parent = last, distanceFromRoot = i,
                modelPosition = new Vector3(0, i * step, 0.1f * i),
                modelRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.1f * i),
            };
            last.children.Add(c);
            last = c;
        }
        return root;
    }

    [Fact]
    public void A_cell_tree_gives_chained_bones_bind_poses_and_two_bone_weights()
    {
        SkinnedMetaballCell tree = Chain(5, 0.4f);
        var side = new SkinnedMetaballCell { tag = "side", radius = 0.4f, parent = tree.children[0], modelPosition = new Vector3(0.4f, 0.4f, 0) };
        // The side branch goes in front of c2 among c1's children. Bones come out depth first, so
        // it takes index 2 and pushes c2 to index 3, which checks that parents follow the tree and
        // not the previous index.
        tree.children[0].children.Insert(0, side);
        string? error = MetaballBuilder.Instance.CreateMeshWithSkeleton(tree, _root, 0.15f, 0.08f, Vector3.UnitX, Vector3.UnitY,
            Vector3.Zero, out Mesh mesh, out Transform[] bones);
        Assert.Null(error);
        Assert.Equal(["c0_Bone", "c1_Bone", "side_Bone", "c2_Bone", "c3_Bone", "c4_Bone"], bones.Select(b => b.SceneObject.Name));
        Assert.Same(_root, bones[0].Parent);
        Assert.Same(bones[1], bones[2].Parent);
        Assert.Same(bones[1], bones[3].Parent);
        Assert.Same(bones[3], bones[4].Parent);
        Assert.Equal(_root.Position, bones[0].Position);
        var cells = new List<SkinnedMetaballCell>();
        // Collects the cells in the builder's visiting order, so that cells[i] and bones[i] belong
        // together in the loop below.
        tree.DoForeachSkinnedCell(cells.Add);
        for (int i = 1; i < bones.Length; i++)
        {
            // A bone sits at its parent's cell, not at its own, and takes its rotation from its
            // own cell. The loop starts at 1 because the first cell has no parent; that bone is
            // checked against the root above.
            Vector3 at = _root.TransformPoint(cells[i].parent!.modelPosition);
            Assert.True(Vector3.Distance(at, bones[i].Position) < 1e-4f, $"bone {i} not at its parent cell");
            Quaternion expected = _root.Rotation * cells[i].modelRotation;
            // A quaternion and its negative describe the same rotation, so the absolute value of
            // the dot product is compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, bones[i].Rotation)) > 0.9999f, $"bone {i} turned wrong");
        }
        Assert.Equal(bones.Length, mesh.BindPoses!.Length);
        for (int i = 0; i < bones.Length; i++)
        {
            // A point of the model frame, carried to world by the root, is where its bone sees it.
            Vector3 p = new(0.3f, -0.2f, 0.7f);
            Vector3 viaPose = Vector3.Transform(p, mesh.BindPoses[i]);
            Vector3 direct = bones[i].InverseTransformPoint(_root.TransformPoint(p));
            Assert.True(Vector3.Distance(viaPose, direct) < 1e-4f);
        }
        Assert.True(mesh.VertexCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.BoneWeights!.Length);
        Assert.All(mesh.BoneWeights, w =>
        {
            // The two weights must add up to 1, compared to five decimals because of float
            // rounding.
            Assert.Equal(1f, w.weight0 + w.weight1, 5);
            Assert.InRange(w.boneIndex0, 0, bones.Length - 1);
            Assert.InRange(w.boneIndex1, 0, bones.Length - 1);
        });
        Assert.NotNull(mesh.Colors);
    }

    [Fact]
    public void A_refused_tree_still_hands_back_bones_and_bind_poses()
    {
        // The chain is about 100 units tall, so at cell size 0.01 the grid needs over 10,000 cells
        // along y alone, with about 100 more along each of the other axes. That is refused, yet
        // the three bones must still be there.
        SkinnedMetaballCell tree = Chain(3, 50f);
        string? error = MetaballBuilder.Instance.CreateMeshWithSkeleton(tree, _root, 0.15f, 0.01f, Vector3.UnitX, Vector3.UnitY,
            Vector3.Zero, out Mesh mesh, out Transform[] bones);
        Assert.StartsWith("Too many grid cells for building mesh (", error);
        Assert.Equal(3, bones.Length);
        Assert.Equal(3, mesh.BindPoses!.Length);
        Assert.Equal(0, mesh.VertexCount);
    }
}
