/*
 * Runs the mesh builder on generated lattices and ball clusters and compares the result with the
 * plain reference mesher, or checks a property of the mesh itself. The generators build on one
 * another: single values feed points, points feed balls, and these feed whole lattices and
 * clusters. A refusal counts as a result too, so bad input is kept and its error text is checked
 * instead of being filtered out. Cases may run on several threads at once, so the test bodies
 * share nothing but the generators and the builder instance.
 */
using System.Numerics;
using CsCheck;
using Engine;

namespace MetaballTests;

/// <summary>Random lattices and clusters, with non-finite, huge and negative values mixed in.</summary>
public class PropertyTests
{
    /// <summary>
    /// Weights are 6:1:1, so about one draw in eight is a special float and one in eight is exactly
    /// 0.5. That last value equals the usual lattice threshold, which makes samples that lie
    /// precisely on the surface common.
    /// </summary>
    private static readonly Gen<float> Value = Gen.Frequency((6, (IGen<float>)Gen.Float[-1f, 2f]), (1, Gen.Float.Special), (1, Gen.Const(0.5f)));

    private static readonly Gen<Vector3> Point = Gen.Select(Value, Value, Value, (x, y, z) => new Vector3(x, y, z));

    /// <summary>
    /// Sizes start at 0, so empty lattices and ones a single sample thick occur. Both arrays are
    /// drawn to exactly nx * ny * nz entries, and random positions are drawn even when the regular
    /// ones replace them.
    /// </summary>
    private static readonly Gen<(int Nx, int Ny, int Nz, float[] Power, Vector3[] Pos, float T, bool Reverse)> Lattice =
        from nx in Gen.Int[0, 11]
        from ny in Gen.Int[0, 11]
        from nz in Gen.Int[0, 11]
        from power in Value.Array[nx * ny * nz]
        from regular in Gen.Bool
        from pos in Point.Array[nx * ny * nz]
        from t in Gen.Frequency((4, (IGen<float>)Gen.Const(0.5f)), (1, Value))
        from reverse in Gen.Bool
        select (nx, ny, nz, power, regular ? Fields.RegularPositions(nx, ny, nz) : pos, t, reverse);

    [Fact]
    public void Random_lattices_match_the_plain_stages_serial_and_parallel_or_are_refused_alike()
    {
        Lattice.Check(l =>
        {
            // The sample array is cloned for each run because meshing raises samples that lie just
            // above the threshold in place; a shared array would feed the next run altered input.
            // The reference takes the threshold before the reverse flag, the builder the other way
            // round.
            ReferenceMesher.Output expected = ReferenceMesher.Mesh(l.Nx, l.Ny, l.Nz, l.Pos, (float[])l.Power.Clone(), l.T, l.Reverse,
                Vector3.UnitX, Vector3.UnitY, Vector3.One);
            foreach (int p in new[] { 1, 5 })
            {
                string? error = MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(l.Nx, l.Ny, l.Nz, l.Pos, (float[])l.Power.Clone(),
                    l.Reverse, l.T, Vector3.UnitX, Vector3.UnitY, Vector3.One, p, out Mesh mesh);
                Assert.Equal(expected.Error, error);
                if (error != null)
                {
                    // A refused run must still hand out a mesh, with no vertices or triangles left
                    // in it.
                    Assert.Equal(0, mesh.VertexCount);
                    Assert.Empty(mesh.Triangles);
                    continue;
                }
                MeshChecks.AssertValidIndices(mesh);
                MeshChecks.AssertSame(expected, mesh);
            }
        }, cases: 300);
    }

    /// <summary>Lattices whose samples are finite but huge, of both signs: differences and squares leave the float range.</summary>
    private static readonly Gen<(int Nx, int Ny, int Nz, float[] Power, float T)> HugeLattice =
        from nx in Gen.Int[2, 9]
        from ny in Gen.Int[2, 9]
        from nz in Gen.Int[2, 9]
        from power in Gen.Frequency((2, (IGen<float>)Gen.Float[-3e38f, 3e38f]), (1, Gen.Float[-1f, 1f]),
            (1, Gen.OneOf(float.MaxValue, -float.MaxValue, 1e20f, -1e20f))).Array[nx * ny * nz]
        from t in Gen.OneOf(0f, 0.5f, -3e38f, 3e38f)
        select (nx, ny, nz, power, t);

    [Fact]
    public void Huge_finite_samples_give_finite_unit_normals_serial_and_parallel()
    {
        HugeLattice.Check(l =>
        {
            Vector3[] pos = Fields.RegularPositions(l.Nx, l.Ny, l.Nz);
            ReferenceMesher.Output expected = ReferenceMesher.Mesh(l.Nx, l.Ny, l.Nz, pos, (float[])l.Power.Clone(), l.T, false,
                Vector3.UnitX, Vector3.UnitY, Vector3.Zero);
            foreach (int p in new[] { 1, 3 })
            {
                Assert.Null(MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(l.Nx, l.Ny, l.Nz, pos, (float[])l.Power.Clone(), false, l.T,
                    Vector3.UnitX, Vector3.UnitY, Vector3.Zero, p, out Mesh mesh));
                MeshChecks.AssertSame(expected, mesh);
                // Interior gradients of such fields are long: every normal there is of unit length.
                for (int i = 0; i < mesh.VertexCount; i++)
                {
                    Vector3 n = mesh.Normals![i];
                    // A zero normal is accepted because border samples have no gradient: in a
                    // lattice two samples thick there is no interior, so all its normals are zero.
                    Assert.True(n == Vector3.Zero || MathF.Abs(n.Length() - 1f) < 1e-3f, $"normal {i} is {n}");
                }
            }
        }, cases: 200);
    }

    /// <summary>
    /// One radius in seven comes from Value and may be negative, zero or not finite, which covers
    /// balls that have to be skipped.
    /// </summary>
    private static readonly Gen<MetaballPointInfo> BallGen =
        Gen.Select(Point, Gen.Frequency((6, (IGen<float>)Gen.Float[0.1f, 1.2f]), (1, Value)), Value, Point,
            (c, r, d, col) => new MetaballPointInfo { center = c, radius = r, density = d, baseColor = col });

    /// <summary>
    /// A cluster may hold no balls at all, and one cell size in seven may be zero, negative or not
    /// finite, which leads to the refusal branch of the test.
    /// </summary>
    private static readonly Gen<(MetaballPointInfo[] Balls, float CellSize, float T, bool Skin, bool Colour, bool Reverse)> Cluster =
        from balls in BallGen.Array[0, 6]
        from cs in Gen.Frequency((6, (IGen<float>)Gen.Float[0.08f, 0.5f]), (1, Value))
        from t in Gen.Frequency((4, (IGen<float>)Gen.Const(0.15f)), (1, Value))
        from skin in Gen.Bool
        from colour in Gen.Bool
        from reverse in Gen.Bool
        select (balls, cs, t, skin, colour, reverse);

    [Fact]
    public void Random_clusters_are_built_exactly_or_refused_with_a_text()
    {
        Cluster.Check(c =>
        {
            MetaballBuilder.BallBounds(c.Balls, out Vector3 min, out Vector3 max);
            // CheckGrid takes the full size, while the build takes half of it as the extent around
            // the centre.
            Vector3 size = max - min, center = (min + max) * 0.5f;
            string? error = MetaballBuilder.CheckGrid(size, c.CellSize);
            if (error != null)
            {
                Assert.Matches("^(Too many grid cells|Invalid grid cell size|Invalid area) for building mesh \\(", error);
                return;
            }
            var mesh = new Mesh();
            error = MetaballBuilder.BuildMetaballMesh(mesh, center, size * 0.5f, c.CellSize, c.Balls, c.T, c.Reverse,
                Vector3.UnitX, Vector3.UnitY, Vector3.Zero, c.Skin, c.Colour, out _, 4);
            // These two checks run even when the build returned an error, so whatever is left in
            // the mesh must be valid then too.
            MeshChecks.AssertValidIndices(mesh);
            MeshChecks.AssertFinite(mesh);
            // Larger meshes get only the index and finiteness checks above. A refused build that
            // left the mesh empty passes this test, so its error text is still compared.
            if (mesh.VertexCount < 200000)
            {
                ReferenceMesher.Output expected = ReferenceMesher.Balls(center, size * 0.5f, c.CellSize, c.Balls, c.T, c.Reverse,
                    Vector3.UnitX, Vector3.UnitY, Vector3.Zero, c.Skin, c.Colour);
                Assert.Equal(expected.Error, error);
                if (error == null)
                {
                    MeshChecks.AssertSame(expected, mesh);
                }
            }
        }, cases: 200);
    }

    /// <summary>
    /// About one ball in five has density -0.6 and carves material away from the others, so closed
    /// hollows and notches are covered as well.
    /// </summary>
    private static readonly Gen<MetaballPointInfo[]> InsideCluster =
        Gen.Select(Gen.Float[-0.8f, 0.8f], Gen.Float[-0.8f, 0.8f], Gen.Float[-0.8f, 0.8f], Gen.Float[0.3f, 0.9f], Gen.Frequency((4, 1f), (1, -0.6f)),
            (x, y, z, r, d) => new MetaballPointInfo { center = new Vector3(x, y, z), radius = r, density = d }).Array[1, 7];

    [Fact]
    public void Clusters_inside_their_grid_are_closed()
    {
        InsideCluster.Check(balls =>
        {
            MetaballBuilder.BallBounds(balls, out Vector3 min, out Vector3 max);
            Vector3 extent = (max - min) * 0.5f, center = (min + max) * 0.5f;
            const float cs = 0.07f;
            var mesh = new Mesh();
            Assert.Null(MetaballBuilder.BuildMetaballMesh(mesh, center, extent, cs, balls, 0.15f, false, Vector3.UnitX, Vector3.UnitY, Vector3.Zero,
                false, false, out _, 4));
            // An edge without a partner would mean that the surface ran out through the side of
            // the grid or that a triangle was lost.
            Assert.Empty(MeshChecks.OpenEdges(mesh.Triangles));
        }, cases: 40);
    }
}
