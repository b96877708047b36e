/*
 * Checks that the way IsoSurfaceExtractor divides a lattice into slabs of z planes changes only
 * how the work is shared, not the mesh. Build runs one extraction and fails on any error; the
 * result is compared with ReferenceMesher, and the cuts are read from SlabCuts afterwards. Order
 * matters, because an extractor cuts by the surface of its previous build when the lattice size is
 * the same, so one rented instance is used for all builds of the first test.
 */
using System.Numerics;
using Engine;

namespace MetaballTests;

public class SlabPlanTests
{
    private static Mesh Build(IsoSurfaceExtractor e, int nx, int ny, int nz, Vector3[] pos, float[] power, int parallelism)
    {
        IsoSurfaceResult r = e.ExtractFromMaps(nx, ny, nz, pos, power, 0.5f, false, Vector3.UnitX, Vector3.UnitY, Vector3.One, parallelism);
        Assert.Null(r.Error);
        return new Mesh { Vertices = r.Vertices, Normals = r.Normals, Uv = r.Uvs, Triangles = r.Triangles };
    }

    /// <summary>
    /// Integer division rounds each cut down: 40 planes in 6 slabs give 0, 6, 13, 20, 26, 33, 40.
    /// </summary>
    private static int[] Even(int planes, int slabs) => [.. Enumerable.Range(0, slabs + 1).Select(s => planes * s / slabs)];

    [Fact]
    public void Slabs_cut_by_the_last_builds_surface_give_the_same_mesh()
    {
        // All of the surface in the upper planes: cut by cost, the lower slabs get many planes and
        // the upper ones a single plane each.
        const int nx = 23, ny = 21, nz = 40;
        float[] power = Fields.Spheres(nx, ny, nz, [(new(11, 10, 31), 18f), (new(9, 12, 33), 12f)]);
        Vector3[] pos = Fields.RegularPositions(nx, ny, nz);
        ReferenceMesher.Output expected = ReferenceMesher.Mesh(nx, ny, nz, pos, (float[])power.Clone(), 0.5f, false,
            Vector3.UnitX, Vector3.UnitY, Vector3.One);
        IsoSurfaceExtractor e = IsoSurfaceExtractor.Rent();
        try
        {
            // Each build gets its own copy of the powers, so all of them start from the same
            // values.
            MeshChecks.AssertSame(expected, Build(e, nx, ny, nz, pos, (float[])power.Clone(), 6));
            // Copied, because the next build sets new cuts. The number of slabs is taken from here
            // and not assumed to be 6.
            int[] even = e.SlabCuts.ToArray();
            Assert.Equal(Even(nz, even.Length - 1), even);
            MeshChecks.AssertSame(expected, Build(e, nx, ny, nz, pos, (float[])power.Clone(), 6));
            int[] cuts = e.SlabCuts.ToArray();
            Assert.Equal(even.Length, cuts.Length);
            Assert.Equal(0, cuts[0]);
            Assert.Equal(nz, cuts[^1]);
            Assert.All(cuts.Zip(cuts.Skip(1)), c => Assert.True(c.First < c.Second, "a slab without planes"));
            // Both spheres are centred above plane 30, so the first slab must reach further up
            // than an even cut would.
            Assert.True(cuts[1] > even[1], $"the empty lower planes should share a wider slab, cuts {string.Join(", ", cuts)}");
            Assert.Contains(cuts.Zip(cuts.Skip(1)), c => c.Second - c.First == 1);
            // Another lattice size: the surface of the last build says nothing about it.
            const int n = 17;
            float[] other = Fields.Spheres(n, n, n, [(new(8, 8, 8), 6f)]);
            Vector3[] otherPos = Fields.RegularPositions(n, n, n);
            ReferenceMesher.Output otherExpected = ReferenceMesher.Mesh(n, n, n, otherPos, (float[])other.Clone(), 0.5f, false,
                Vector3.UnitX, Vector3.UnitY, Vector3.One);
            // With 17 planes the extractor must go back to even cuts, for example 0, 4, 8, 12, 17
            // for four slabs.
            MeshChecks.AssertSame(otherExpected, Build(e, n, n, n, otherPos, other, 4));
            Assert.Equal(Even(n, e.SlabCuts.Length - 1), e.SlabCuts.ToArray());
        }
        finally
        {
            e.Return();
        }
    }

    [Theory]
    [InlineData(4, 0, 6)]
    [InlineData(0, 4, 6)]
    [InlineData(4, 4, 0)]
    public void Lattices_without_samples_give_empty_meshes_on_an_extractor_that_never_built(int nx, int ny, int nz)
    {
        // More than the pool holds, so the last one rented is new and has no row arrays yet.
        var rented = Enumerable.Range(0, 20).Select(_ => IsoSurfaceExtractor.Rent()).ToList();
        try
        {
            // One dimension is 0, so the lattice has no samples and the empty arrays fit it, even
            // with five workers asked for.
            Mesh m = Build(rented[^1], nx, ny, nz, [], [], 5);
            Assert.Equal(0, m.VertexCount);
            Assert.Empty(m.Triangles);
        }
        finally
        {
            rented.ForEach(e => e.Return());
        }
    }
}
