/*
 * Tests splitting a mesh into convex pieces for a given count and seed. Successful splits go
 * through Split, which unwraps the pieces from TrySplit, and Volume then measures pieces and
 * source mesh in the same way, so lost or doubled material shows up in the sum. The refused meshes
 * go to TrySplit directly, so that its error text can be examined.
 */
using Vec3 = System.Numerics.Vector3;

namespace Engine.Tests.Fracture;

public sealed class ConvexSplitterTests
{
    private static List<ConvexSplitter.Piece> Split(Mesh mesh, int count, int seed = 3)
    {
        Assert.True(ConvexSplitter.TrySplit(mesh, count, seed, out var pieces, out string? error), error);
        return pieces;
    }

    /// <summary>
    /// Adds a · (b × c) / 6 per triangle, the signed volume of the tetrahedron from the origin to
    /// that face. In a closed, outward-wound mesh the parts outside cancel, wherever the origin
    /// lies: the 2 by 1 by 3 box gives 6.
    /// </summary>
    private static float Volume(Mesh m)
    {
        float v = 0f;
        for (int i = 0; i < m.Triangles.Length; i += 3)
            v += Vec3.Dot(m.Vertices[m.Triangles[i]], Vec3.Cross(m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]])) / 6f;
        return v;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(13)]
    public void Box_splits_into_closed_convex_pieces_that_fill_it(int count)
    {
        var box = PrimitiveMeshes.Box(new Vec3(2, 1, 3));
        var pieces = Split(box, count);
        Assert.Equal(count, pieces.Count);
        float total = 0f;
        foreach (var piece in pieces)
        {
            Mesh m = piece.ToMesh(Vec3.Zero, "piece");
            float volume = Volume(m);
            // Outward faces give a positive signed volume; an open or inside-out piece would not.
            Assert.True(volume > 0f, "a piece is inside out or empty");
            total += volume;
            for (int t = 0; t < m.Triangles.Length; t += 3)
            {
                // Takes the normal at the triangle's first corner as the face normal; in a convex
                // piece no vertex lies in front of that plane, with 0.001 left for rounding.
                Vec3 a = m.Vertices[m.Triangles[t]];
                Vec3 n = m.Normals![m.Triangles[t]];
                foreach (Vec3 p in m.Vertices)
                    Assert.True(Vec3.Dot(p - a, n) < 1e-3f, "a piece is not convex");
            }
            Bounds b = piece.Bounds;
            Assert.True(b.Min.X >= -1.001f && b.Max.X <= 1.001f && b.Min.Y >= -0.501f && b.Max.Y <= 0.501f);
        }
        Assert.Equal(6f, total, 2);
    }

    [Fact]
    public void Same_seed_gives_the_same_pieces_and_another_seed_other_ones()
    {
        var box = PrimitiveMeshes.Box();
        Vec3[] Centres(int seed) => Split(box, 6, seed).Select(p => p.Centre).ToArray();
        Assert.Equal(Centres(5), Centres(5));
        Assert.NotEqual(Centres(5), Centres(6));
    }

    [Fact]
    public void Sphere_pieces_keep_the_sphere_volume()
    {
        var sphere = PrimitiveMeshes.Sphere(1f, 16, 12);
        // Measured on the faceted mesh, because flat triangles enclose less than the ideal 4/3 π
        // r³ = 4.19.
        float whole = Volume(sphere);
        float sum = Split(sphere, 5).Sum(p => Volume(p.ToMesh(Vec3.Zero, "p")));
        Assert.Equal(whole, sum, 2);
    }

    /// <summary>
    /// Twelve indices make four triangles, enough to get past the first fault, so the out-of-range
    /// 9 is what gets reported.
    /// </summary>
    public static TheoryData<string, Mesh, string> BadMeshes => new()
    {
        { "empty", new Mesh("empty"), "too few triangles" },
        { "bad index", new Mesh("bad") { Vertices = new Vec3[4], Triangles = [0, 1, 2, 0, 1, 3, 0, 2, 3, 1, 2, 9] }, "index 9" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Unsplittable_mesh_is_refused_with_its_name_and_the_fault(string label, Mesh mesh, string fault)
    {
        Assert.False(ConvexSplitter.TrySplit(mesh, 4, 1, out var pieces, out string? error), label);
        Assert.Empty(pieces);
        Assert.Contains(mesh.Name, error);
        Assert.Contains(fault, error);
    }
}
