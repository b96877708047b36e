using Engine;

namespace MetaballTests;

/// <summary>
/// Rules of the seeds and the small motion components that only show in their details: the
/// cells' rejections and rotations along a bent chain, the UV projection through a guide, the
/// walker's fall speed and the orbit's start direction.
/// </summary>
[Collection("SculptWorld")]
public sealed class SeedAndMotionRuleTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    // new cell's x, min distance coefficient, radius (none: the cluster's 0.5) → accepted
    [InlineData(1f, 2f, 0.5f, true)] // exactly at radius × coefficient: kept (the test is strict)
    [InlineData(0.99f, 2f, 0.5f, false)]
    [InlineData(0.99f, 2f, null, false)]
    [InlineData(0f, 0f, 0.5f, true)] // a coefficient of 0 never rejects, even on top of a cell
    [InlineData(1.5f, 4f, 0.25f, true)]
    [InlineData(1.5f, 4f, 0.5f, false)]
    public void A_cluster_refuses_a_cell_closer_than_its_radius_times_the_coefficient_to_another(float x, float coef, float? radius, bool accepted)
    {
        var cluster = new MetaballCellCluster { _baseRadius = 0.5f };
        cluster.AddCell(new Vector3(5, 0, 0), 0f);
        cluster.AddCell(Vector3.Zero, 0f);
        MetaballCell? cell = cluster.AddCell(new Vector3(x, 0, 0), coef, radius);
        Assert.Equal(accepted, cell is not null);
        Assert.Equal(accepted ? 3 : 2, cluster.CellCount);
    }

    [Fact]
    public void A_child_is_refused_when_any_cell_of_the_tree_is_too_close_not_only_its_parent()
    {
        var root = new SkinnedMetaballCell { radius = 0.5f };
        root.CalcRotation();
        SkinnedMetaballCell up = root.AddChild(new Vector3(0, 1, 0), 0.5f, 2f)!; // exactly 1 from the root: kept
        Assert.NotNull(up);
        SkinnedMetaballCell side = root.AddChild(new Vector3(3, 0, 0), 0.5f, 2f)!;
        Assert.NotNull(side);

        // Far from its parent (side) but close to the other branch's cell.
        Assert.Null(side.AddChild(new Vector3(0.3f, 1.2f, 0), 0.5f, 2f));
        Assert.Empty(side.children);
        Assert.Null(up.AddChild(new Vector3(0.2f, 0.1f, 0), 0.5f, 2f)); // close to the root
        Assert.Empty(up.children);
        Assert.Equal(3, root.CellCount);
        // A coefficient of 0 never refuses.
        Assert.NotNull(side.AddChild(new Vector3(3, 0, 0), 0.5f, 0f));
    }

    [Fact]
    public void Along_a_bent_chain_each_cell_faces_away_from_its_parent_turned_from_the_parents_frame()
    {
        var root = new SkinnedMetaballCell { radius = 0.5f };
        root.CalcRotation();
        SkinnedMetaballCell a = root.AddChild(new Vector3(0, 1, 0), 0.5f, 0f)!;
        SkinnedMetaballCell b = a.AddChild(new Vector3(1, 1, 0), 0.5f, 0f)!; // the chain bends toward +x
        SkinnedMetaballCell c = b.AddChild(new Vector3(1, 1, -1), 0.5f, 0f)!; // and again toward −z

        static Vector3 Forward(MetaballCell cell) => Vector3.Transform(Vector3.UnitZ, cell.modelRotation);
        static Vector3 Up(MetaballCell cell) => Vector3.Transform(Vector3.UnitY, cell.modelRotation);
        static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual}, expected {expected}");

        Near(Vector3.UnitY, Forward(root));
        Near(Vector3.UnitY, Forward(a));
        Near(Vector3.UnitX, Forward(b));
        Near(-Vector3.UnitZ, Forward(c));
        // The turn is applied after the parent's: the cell's up axis carries the parent's frame along.
        Near(-Vector3.UnitZ, Up(a));
        Near(-Vector3.UnitZ, Up(b));
        Near(-Vector3.UnitX, Up(c));
    }

    [Fact]
    public void A_guide_projects_the_uvs_along_its_world_axes_from_its_local_position_and_scales()
    {
        StaticMetaballSeed? seed = null;
        Transform? guide = null;
        _w.Load(_ =>
        {
            SceneObject o = SceneObject.Create("Seed");
            seed = o.AddComponent<StaticMetaballSeed>();
            seed.meshFilter = o.AddComponent<MeshFilter>();
            seed.boneRoot = SceneObject.Create("Bones", o.Transform).Transform;
            seed.sourceRoot = SceneObject.Create("Source", o.Transform).AddComponent<MetaballRootNode>();
            seed.gridSize = 0.1f;
            SceneObject ball = SceneObject.Create("Ball", seed.sourceRoot.Transform);
            ball.AddComponent<MetaballNode>().baseRadius = 0.6f;
            // The guide sits under a turned parent, so its local position and axes are not world ones.
            Transform frame = SceneObject.Create("Frame").Transform;
            frame.EulerAngles = new Vector3(0, 30, 0);
            frame.Position = new Vector3(2, 0, 0);
            guide = SceneObject.Create("Guide", frame).Transform;
            guide.LocalPosition = new Vector3(0.3f, -0.2f, 0.1f);
            guide.LocalEulerAngles = new Vector3(0, 0, 40);
            MetaballUVGuide g = guide.SceneObject.AddComponent<MetaballUVGuide>();
            g.uScale = 2f;
            g.vScale = 0f; // below the floor of 0.001
            seed.uvProjectNode = g;
        });
        seed!.CreateMesh();
        Mesh mesh = seed.Mesh!;
        Assert.NotEmpty(mesh.Vertices);

        Quaternion turn = guide!.Rotation;
        Vector3 u = Vector3.Transform(Vector3.UnitX, turn) / 2f;
        Vector3 v = Vector3.Transform(Vector3.UnitY, turn) / 0.001f;
        Vector3 offset = -new Vector3(0.3f, -0.2f, 0.1f);
        for (int i = 0; i < mesh.Vertices.Length; i += 37)
        {
            Vector3 p = mesh.Vertices[i] + offset;
            Vector2 uv = mesh.Uv![i];
            Assert.Equal(Vector3.Dot(p, u), uv.X, 3);
            Assert.Equal(1f, Vector3.Dot(p, v) / uv.Y, 3);
        }
    }

    [Fact]
    public void The_walker_falls_three_units_a_second_whatever_its_walking_speed()
    {
        FPControl? fp = null;
        _w.Load(_ =>
        {
            (SceneObject player, Camera cam, CharacterController cc) = SculptSceneKit.Player(Vector3.Zero, Vector3.Zero);
            fp = player.AddComponent<FPControl>();
            fp.myCamera = cam;
            fp.cc = cc;
            fp.walkSpeed = 7f;
        });
        _w.Frames(1);
        float start = fp!.Transform.Position.Y;
        _w.Frames(60);
        float fallen = start - fp.Transform.Position.Y;
        Assert.Equal(3f * 60 * _w.World.Time.DeltaTime, fallen, 2);
    }

    [Theory]
    // axis → start direction: the reference is +y when the axis leans more to x than to y, else +x
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(1f, 0.5f, 0f, 0f, 0f, 1f)]
    [InlineData(0.5f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    public void The_orbit_starts_across_its_axis_from_the_reference_direction(float ax, float ay, float az, float sx, float sy, float sz)
    {
        OrbitalMove? orbit = null;
        _w.Load(_ =>
        {
            orbit = SceneObject.Create("Moon", SceneObject.Create("Pivot").Transform).AddComponent<OrbitalMove>();
            orbit.Axis = new Vector3(ax, ay, az);
            orbit.Radius = 2f;
        });
        _w.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(sx, sy, sz) * 2f, orbit!._StartPosition) < 1e-5f, $"{orbit._StartPosition}");
    }
}
