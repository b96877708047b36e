/*
 * Checks MetaballBuilder.BuildMetaballMesh on small clusters of balls: shape, winding, colours,
 * bone weights, ignored input, empty results and overflow. Ball and Build shorten the calls, and
 * Build also asserts that no error text came back; tests that need the error or the count of
 * invalid weights call the builder directly. The Clusters rows are built at several degrees of
 * parallelism and compared with ReferenceMesher, while MeshChecks compares meshes and inspects
 * edges and winding.
 */
using System.Numerics;
using Engine;

namespace MetaballTests;

public class BallMeshTests
{
    private static readonly Vector3 U = Vector3.UnitX, V = Vector3.UnitY;

    /// <summary>
    /// Density defaults to 1 and colour to zero, so a test names them only when they matter; a
    /// negative density carves material away.
    /// </summary>
    private static MetaballPointInfo Ball(float x, float y, float z, float r, float density = 1f, Vector3 colour = default) =>
        new() { center = new Vector3(x, y, z), radius = r, density = density, baseColor = colour };

    /// <summary>
    /// The builder reports failure by returning a text, so null means success. The count of invalid
    /// weights is discarded here.
    /// </summary>
    private static Mesh Build(Vector3 center, Vector3 extent, float cs, MetaballPointInfo[] balls, float t, bool reverse = false,
        bool skin = false, bool colour = false, int parallelism = 0)
    {
        var mesh = new Mesh();
        Assert.Null(MetaballBuilder.BuildMetaballMesh(mesh, center, extent, cs, balls, t, reverse, U, V, Vector3.Zero, skin, colour, out _, parallelism));
        return mesh;
    }

    [Fact]
    public void A_lone_ball_at_threshold_a_quarter_is_a_closed_sphere_of_half_its_radius()
    {
        var c = new Vector3(0.3f, -0.2f, 0.1f);
        // Ball and box share an off-origin centre, and the box is large enough not to cut the
        // surface, which is why no open edge may remain.
        Mesh m = Build(c, new Vector3(1.2f), 0.05f, [Ball(c.X, c.Y, c.Z, 1f)], 0.25f);
        Assert.True(m.VertexCount > 1000);
        Assert.All(m.Vertices, v => Assert.InRange((v - c).Length(), 0.49f, 0.51f));
        Assert.Empty(MeshChecks.OpenEdges(m.Triangles));
        for (int i = 0; i < m.VertexCount; i++)
        {
            // For a unit normal this asks for a cosine above 0.99 against the direction from the
            // centre, about 8 degrees of tolerance.
            Assert.True(Vector3.Dot(m.Normals![i], m.Vertices[i] - c) > 0.99f * (m.Vertices[i] - c).Length(), $"normal {i} not outward");
        }
        MeshChecks.AssertTrianglesFollowNormals(m);
    }

    [Fact]
    public void Reverse_turns_normals_and_winding_inward()
    {
        var c = Vector3.Zero;
        Mesh m = Build(c, new Vector3(1.2f), 0.1f, [Ball(0, 0, 0, 1f)], 0.25f, reverse: true);
        // The ball sits at the origin, so a vertex position is itself the outward direction and a
        // negative dot product means an inward normal. The next check ties the winding to those
        // normals.
        Assert.All(Enumerable.Range(0, m.VertexCount), i => Assert.True(Vector3.Dot(m.Normals![i], m.Vertices[i]) < 0));
        MeshChecks.AssertTrianglesFollowNormals(m);
        Assert.Empty(MeshChecks.OpenEdges(m.Triangles));
    }

    /// <summary>
    /// Columns follow the theory's parameters: name, balls, extent, cell size, reverse, skin,
    /// colour. The rows cover carving, clipping at the box, non-finite values and radii that are
    /// not positive.
    /// </summary>
    public static TheoryData<string, MetaballPointInfo[], Vector3, float, bool, bool, bool> Clusters => new()
    {
        { "two coloured balls", [Ball(-0.4f, 0, 0, 1f, 1f, new(1, 0, 0)), Ball(0.5f, 0.1f, 0, 0.8f, 1f, new(0, 0, 1))], new(1.6f, 1.2f, 1.2f), 0.1f, false, true, true },
        { "carved by a negative ball", [Ball(0, 0, 0, 1.2f), Ball(0.6f, 0, 0, 0.7f, -1f)], new(1.3f), 0.08f, false, true, true },
        { "reversed chain", [Ball(0, 0, 0, 0.7f), Ball(0.5f, 0.2f, 0, 0.7f), Ball(1f, 0.5f, 0.1f, 0.6f)], new(1.6f), 0.07f, true, true, false },
        { "box clips the surface", [Ball(0, 0, 0, 1.5f), Ball(1.4f, 0, 0, 1f)], new(0.6f), 0.1f, false, false, true },
        { "non-finite density and colour", [Ball(0, 0, 0, 1f, 1f, new(1, 0, 0)), Ball(0.5f, 0, 0, 0.4f, float.NaN, new(0, 1, 0)), Ball(-0.4f, 0.1f, 0, 0.5f, 1f, new(float.NaN, 0, 1))], new(1.1f), 0.06f, false, true, true },
        { "zero and negative radii add nothing", [Ball(0, 0, 0, 1f), Ball(0.2f, 0, 0, 0f), Ball(0.1f, 0, 0, -1f, -5f)], new(1.1f), 0.1f, false, true, true },
    };

    [Theory]
    [MemberData(nameof(Clusters))]
    public void Serial_and_parallel_builds_equal_the_plain_serial_stages(string name, MetaballPointInfo[] balls, Vector3 extent,
        float cs, bool reverse, bool skin, bool colour)
    {
        // The name labels the row in the test output and takes no part in the build.
        Assert.NotNull(name);
        Vector3 center = new(0.05f, 0.02f, -0.03f);
        ReferenceMesher.Output expected = ReferenceMesher.Balls(center, extent, cs, balls, 0.15f, reverse, U, V, Vector3.Zero, skin, colour);
        // Guards the comparison: two empty meshes would also be equal and prove nothing.
        Assert.NotEmpty(expected.Triangles);
        // One worker is the serial case; 3 and 16 split the same work differently and must not
        // change the result.
        foreach (int p in new[] { 1, 3, 16 })
        {
            MeshChecks.AssertSame(expected, Build(center, extent, cs, balls, 0.15f, reverse, skin, colour, p));
        }
    }

    [Fact]
    public void Balls_without_a_positive_radius_or_a_finite_density_change_nothing()
    {
        MetaballPointInfo[] one = [Ball(0, 0, 0, 1f, 1f, new(1, 0, 0))];
        // Each extra ball breaks one condition: a zero, negative or NaN radius, or a NaN or
        // infinite density. They lie inside the valid ball, so any power they added would reach
        // its surface.
        MetaballPointInfo[] more = [one[0], Ball(0.1f, 0, 0, 0f, 5f, new(0, 1, 0)), Ball(-0.1f, 0, 0, -1f, 5f, new(0, 0, 1)), Ball(0, 0.1f, 0, float.NaN),
            Ball(0.2f, 0, 0, 0.5f, float.NaN, new(0, 1, 0)), Ball(0, 0.2f, 0, 0.5f, float.PositiveInfinity)];
        Mesh expected = Build(Vector3.Zero, new Vector3(1.1f), 0.1f, one, 0.15f, skin: true, colour: true);
        Mesh actual = Build(Vector3.Zero, new Vector3(1.1f), 0.1f, more, 0.15f, skin: true, colour: true);
        MeshChecks.AssertSame(expected, actual);
        // One NaN or infinite coordinate makes the sum non-finite, so a single test covers all
        // three.
        Assert.All(actual.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    [Fact]
    public void Colours_blend_by_power_and_points_without_positive_power_are_white()
    {
        // Threshold below zero: the region untouched by the only (negative) ball is inside.
        Mesh m = Build(Vector3.Zero, new Vector3(1f), 0.1f, [Ball(0, 0, 0, 0.8f, -1f, new(1, 0, 0))], -0.5f, colour: true);
        // The ball's power is negative, so no point of the surface has positive power to weigh a
        // colour by. White is expected even though the ball is red.
        Assert.True(m.VertexCount > 0);
        Assert.All(m.Colors!, c => Assert.Equal(Color.White, c));

        Mesh two = Build(Vector3.Zero, new Vector3(1.6f, 1f, 1f), 0.1f,
            [Ball(-0.5f, 0, 0, 1f, 1f, new(1, 0, 0)), Ball(0.5f, 0, 0, 1f, 1f, new(0, 0, 1))], 0.15f, colour: true);
        // Red and blue are shares of the power and add up to 1. The balls overlap only between x =
        // -0.5 and 0.5, so beyond 0.3 on either side the nearer one dominates; the middle strip is
        // left unchecked.
        for (int i = 0; i < two.VertexCount; i++)
        {
            Color c = two.Colors![i];
            Assert.Equal(1f, c.a);
            Assert.Equal(1f, c.r + c.b, 4);
            Assert.Equal(0f, c.g);
            Assert.True(two.Vertices[i].X < -0.3f ? c.r > 0.9f : two.Vertices[i].X > 0.3f ? c.b > 0.9f : true);
        }
    }

    [Fact]
    public void Bone_weights_name_the_two_strongest_balls_and_zero_weight_vertices_are_logged()
    {
        Mesh m = Build(Vector3.Zero, new Vector3(2f, 1f, 1f), 0.1f,
            [Ball(-0.8f, 0, 0, 1f), Ball(0, 0, 0, 1f), Ball(0.8f, 0, 0, 1f)], 0.15f, skin: true);
        // Weights are normalised and the stronger comes first. The middle ball reaches only to x =
        // -1 and 1, so beyond 1.2 just one outer ball has power, and its place in the array is the
        // bone index.
        for (int i = 0; i < m.VertexCount; i++)
        {
            BoneWeight w = m.BoneWeights![i];
            Assert.Equal(1f, w.weight0 + w.weight1, 5);
            Assert.True(w.weight0 >= w.weight1);
            float x = m.Vertices[i].X;
            if (x < -1.2f)
            {
                Assert.Equal(0, w.boneIndex0);
            }
            else if (x > 1.2f)
            {
                Assert.Equal(2, w.boneIndex0);
            }
        }

        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var carved = new Mesh();
            Assert.Null(MetaballBuilder.BuildMetaballMesh(carved, Vector3.Zero, new Vector3(1f), 0.1f, [Ball(0, 0, 0, 0.8f, -1f)], -0.5f,
                false, U, V, Vector3.Zero, true, false, out int invalid));
            Assert.True(carved.VertexCount > 0);
            // Without positive power there is nothing to normalise, so the weights stay at their
            // default and the vertex is counted as invalid.
            Assert.All(carved.BoneWeights!, w => Assert.Equal(default, w));
            Assert.Equal(carved.VertexCount, invalid);
            // Other tests log concurrently; every one of these vertices was logged at least.
            Assert.True(log.Errors.Count(e => e == "invalid boneweight") >= invalid);
        }
        finally
        {
            // The log is shared by the whole process, so the sink must come off even when an
            // assertion fails, or it would go on collecting from later tests.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void An_empty_cluster_and_a_tiny_surface_give_no_triangles()
    {
        Mesh empty = Build(Vector3.Zero, Vector3.Zero, 0.2f, [], 0.15f);
        Assert.Equal(0, empty.VertexCount);
        Assert.Empty(empty.Triangles);

        // Only the grid's first point is inside: three crossing edges, too few vertices to triangulate.
        Mesh tiny = Build(Vector3.Zero, new Vector3(1f), 0.5f, [Ball(-1.5f, -1.5f, -1.5f, 0.6f)], 0.8f);
        // The few vertices are kept without triangles, and the normal and UV arrays still match
        // them in length.
        Assert.InRange(tiny.VertexCount, 1, 3);
        Assert.Empty(tiny.Triangles);
        Assert.Equal(tiny.VertexCount, tiny.Normals!.Length);
        Assert.Equal(tiny.VertexCount, tiny.Uv!.Length);
    }

    [Fact]
    public void Densities_whose_sum_leaves_the_float_range_are_refused_with_a_text()
    {
        // Each density is finite, below the float maximum of about 3.4e38, so neither ball is
        // skipped. Their sum near the centres, up to 6e38, overflows to infinity.
        MetaballPointInfo[] balls = [Ball(0, 0, 0, 1f, 3e38f), Ball(0.1f, 0, 0, 1f, 3e38f)];
        var mesh = new Mesh();
        string? error = MetaballBuilder.BuildMetaballMesh(mesh, Vector3.Zero, new Vector3(1.1f), 0.1f, balls, 0.15f, false, U, V, Vector3.Zero,
            true, true, out _);
        // The three numbers tell where the bad sample was found; the pattern accepts any, as the
        // place is not what is tested.
        Assert.Matches("^Non-finite power sample for building mesh \\(Infinity at \\d+, \\d+, \\d+ \\)\\.\nMake the cells' densities smaller$", error);
        // A refused build leaves the mesh empty, with no partly built surface.
        Assert.Equal(0, mesh.VertexCount);
    }
}
