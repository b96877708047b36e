/*
 * Compares meshes bit for bit and checks properties that a mesh must have whatever it was made
 * from: finite numbers, indices in range, matched edges and winding that agrees with the normals.
 * Both forms of AssertSame first call AssertFinite on the actual mesh, then pass the vertex data
 * through AssertBits, which rests on SameBits. OpenEdges asserts nothing itself but returns a
 * list, which the caller must check to be empty. The methods keep no state between calls and can
 * be used in any order.
 */
using System.Numerics;
using Engine;

namespace MetaballTests;

internal static class MeshChecks
{
    /// <summary>The eight configurations matched through a complemented primitive 7.</summary>
    public static readonly HashSet<int> ComplementedSeven = [107, 109, 121, 151, 158, 182, 214, 233];

    /// <summary>
    /// The mesh holds what the plain stages made, bit for bit (so two NaNs of different payloads could
    /// never pass or fail by accident), and nothing that is not finite.
    /// </summary>
    public static void AssertSame(ReferenceMesher.Output expected, Mesh actual)
    {
        // A reference that ended in an error has nothing to compare with, so the test stops here.
        Assert.Null(expected.Error);
        // Must be checked as well as the bits: a NaN with the same bits on both sides would pass
        // the comparison below.
        AssertFinite(actual);
        AssertBits(expected.Vertices, actual.Vertices, "vertices");
        AssertBits(expected.Normals, actual.Normals!, "normals");
        Assert.Equal(expected.Uvs.Count, actual.Uv!.Length);
        for (int i = 0; i < expected.Uvs.Count; i++)
        {
            Assert.True(SameBits(expected.Uvs[i].X, actual.Uv[i].X) && SameBits(expected.Uvs[i].Y, actual.Uv[i].Y), $"uv {i}");
        }
        // The order counts too: the same triangles listed in another order, or starting at another
        // corner, are a difference.
        Assert.Equal(expected.Triangles, actual.Triangles);
        // The reference marks missing colours by an empty list and the mesh by null, so that pair
        // agrees and is skipped. If only one side has colours the block runs and the test fails.
        if (expected.Colors.Count > 0 || actual.Colors != null)
        {
            AssertBits([.. expected.Colors.Select(c => new Vector4(c.r, c.g, c.b, c.a))], [.. actual.Colors!.Select(c => new Vector4(c.r, c.g, c.b, c.a))], "colours");
        }
        if (expected.Weights.Count > 0 || actual.BoneWeights != null)
        {
            // The first two bone indices are compared here, against all four in the overload for
            // two meshes; the four weights are compared in both.
            Assert.Equal(expected.Weights.Select(w => (w.boneIndex0, w.boneIndex1)), actual.BoneWeights!.Select(w => (w.boneIndex0, w.boneIndex1)));
            AssertBits([.. expected.Weights.Select(w => new Vector4(w.weight0, w.weight1, w.weight2, w.weight3))],
                [.. actual.BoneWeights!.Select(w => new Vector4(w.weight0, w.weight1, w.weight2, w.weight3))], "bone weights");
        }
    }

    /// <summary>Two meshes hold the same bits, and nothing that is not finite.</summary>
    public static void AssertSame(Mesh expected, Mesh actual)
    {
        // Checking one side is enough, since the comparisons below then tie the expected values to
        // the same bits.
        AssertFinite(actual);
        AssertBits(expected.Vertices, actual.Vertices, "vertices");
        AssertBits(expected.Normals!, actual.Normals!, "normals");
        // Uvs are widened with a Z of 0 to reuse the Vector3 comparison; the added zeros are alike
        // on both sides and cannot cause a difference.
        AssertBits([.. expected.Uv!.Select(u => new Vector3(u, 0))], [.. actual.Uv!.Select(u => new Vector3(u, 0))], "uvs");
        Assert.Equal(expected.Triangles, actual.Triangles);
        // Either both meshes have colours or neither does. This has to come before the block,
        // which reads the actual colours without a null check.
        Assert.Equal(expected.Colors == null, actual.Colors == null);
        if (expected.Colors != null)
        {
            AssertBits([.. expected.Colors.Select(c => new Vector4(c.r, c.g, c.b, c.a))], [.. actual.Colors!.Select(c => new Vector4(c.r, c.g, c.b, c.a))], "colours");
        }
        Assert.Equal(expected.BoneWeights == null, actual.BoneWeights == null);
        if (expected.BoneWeights != null)
        {
            Assert.Equal(expected.BoneWeights.Select(w => (w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3)),
                actual.BoneWeights!.Select(w => (w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3)));
            AssertBits([.. expected.BoneWeights.Select(w => new Vector4(w.weight0, w.weight1, w.weight2, w.weight3))],
                [.. actual.BoneWeights!.Select(w => new Vector4(w.weight0, w.weight1, w.weight2, w.weight3))], "bone weights");
        }
    }

    /// <summary>Every vertex, normal, uv, colour and bone weight of the mesh is a finite number.</summary>
    public static void AssertFinite(Mesh mesh)
    {
        static bool F(float v) => float.IsFinite(v);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector3 v = mesh.Vertices[i];
            Assert.True(F(v.X) && F(v.Y) && F(v.Z), $"vertex {i} is {v}");
        }
        // A missing array counts as empty and passes, so this does not show that the mesh has
        // normals, uvs, colours or weights.
        Assert.All(mesh.Normals ?? [], n => Assert.True(F(n.X) && F(n.Y) && F(n.Z), $"normal {n}"));
        Assert.All(mesh.Uv ?? [], u => Assert.True(F(u.X) && F(u.Y), $"uv {u}"));
        Assert.All(mesh.Colors ?? [], c => Assert.True(F(c.r) && F(c.g) && F(c.b) && F(c.a), $"colour {c}"));
        Assert.All(mesh.BoneWeights ?? [], w => Assert.True(F(w.weight0) && F(w.weight1) && F(w.weight2) && F(w.weight3), "bone weight"));
    }

    private static void AssertBits(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual, string what)
    {
        // Equal counts come first, so that the loop over the expected items cannot run past the
        // end of the actual ones.
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Vector3 e = expected[i], a = actual[i];
            Assert.True(SameBits(e.X, a.X) && SameBits(e.Y, a.Y) && SameBits(e.Z, a.Z), $"{what} {i}: expected {e}, got {a}");
        }
    }

    private static void AssertBits(IReadOnlyList<Vector4> expected, IReadOnlyList<Vector4> actual, string what)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Vector4 e = expected[i], a = actual[i];
            Assert.True(SameBits(e.X, a.X) && SameBits(e.Y, a.Y) && SameBits(e.Z, a.Z) && SameBits(e.W, a.W), $"{what} {i}: expected {e}, got {a}");
        }
    }

    /// <summary>
    /// Stricter than == for zeros, as 0f and -0f have different bits, and looser for NaN, which
    /// never equals itself but matches here when the bits are the same.
    /// </summary>
    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static void AssertValidIndices(Mesh mesh)
    {
        Assert.Equal(0, mesh.Triangles.Length % 3);
        int n = mesh.VertexCount;
        // An empty list passes. With no vertices the range is 0 to -1, so any index at all fails.
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, n - 1));
    }

    /// <summary>
    /// Directed edges that no triangle matches with the opposite direction (or that occur twice).
    /// A closed, consistently wound mesh has none.
    /// </summary>
    public static List<(int A, int B)> OpenEdges(int[] triangles)
    {
        // Counts each edge in the direction its triangle runs. For triangles 0, 1, 2 and 2, 1, 3
        // the edges (1, 2) and (2, 1) cancel out, and (0, 1), (2, 0), (1, 3) and (3, 2) remain
        // open. Edges match by index, not by position, so two vertices at the same place do not
        // close a gap.
        var directed = new Dictionary<(int, int), int>();
        for (int k = 0; k < triangles.Length; k += 3)
        {
            for (int s = 0; s < 3; s++)
            {
                // The remainder wraps the third corner back to the first. The length must be a
                // multiple of 3, or the last group reads past the end.
                var e = (triangles[k + s], triangles[k + (s + 1) % 3]);
                directed[e] = directed.GetValueOrDefault(e) + 1;
            }
        }
        var open = new List<(int, int)>();
        foreach (((int a, int b), int count) in directed)
        {
            // An edge that occurs twice is listed, and so is its opposite: if (a, b) has count 2
            // and (b, a) count 1, the first fails on its own count and the second on its
            // partner's.
            if (count != 1 || directed.GetValueOrDefault((b, a)) != 1)
            {
                open.Add((a, b));
            }
        }
        return open;
    }

    /// <summary>Every triangle's (B − A) × (C − A) agrees with the mean of its vertex normals.</summary>
    public static void AssertTrianglesFollowNormals(Mesh mesh, float sign = 1f)
    {
        // A sign of -1 asks for the opposite: faces that point against their normals.
        int[] t = mesh.Triangles;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector3 a = mesh.Vertices[t[k]], b = mesh.Vertices[t[k + 1]], c = mesh.Vertices[t[k + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // The sum serves as well as the mean, because only the sign of the dot product is
            // used.
            Vector3 n = mesh.Normals![t[k]] + mesh.Normals[t[k + 1]] + mesh.Normals[t[k + 2]];
            // Slivers and normals that are zero or nearly cancel out have no reliable direction,
            // so such triangles are passed over. The limits are on squared lengths: 1e-6 for the
            // cross product and 1e-3 for the summed normals.
            if (face.LengthSquared() > 1e-12f && n.LengthSquared() > 1e-6f)
            {
                // A dot product of exactly 0, a face at right angles to its normals, fails too.
                Assert.True(Vector3.Dot(face, n) * sign > 0, $"triangle {k / 3} winds against its normals");
            }
        }
    }
}
