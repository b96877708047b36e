/*
 * Checks the geometry produced by PrimitiveMeshes without any world. Build turns a shape name into
 * a mesh, and the theories run the same checks over those names: sound indices, outward winding,
 * texture coordinates within 0 to 1, and default sizes.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<string> Shapes => ["box", "quad", "plane", "sphere", "capsule", "cylinder", "round capsule"];

    /// <summary>
    /// An unlisted name falls through to the cylinder, so a new shape needs its own arm here as
    /// well as an entry in Shapes.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => PrimitiveMeshes.Box(),
        "quad" => PrimitiveMeshes.Quad(),
        "plane" => PrimitiveMeshes.Plane(),
        "sphere" => PrimitiveMeshes.Sphere(),
        "capsule" => PrimitiveMeshes.Capsule(),
        "round capsule" => PrimitiveMeshes.Capsule(0.5f, 1f), // no straight part: the caps meet
        _ => PrimitiveMeshes.Cylinder(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_is_wound_to_face_along_its_normals_with_valid_indices_and_uvs(string shape)
    {
        Mesh m = Build(shape);
        Assert.NotEmpty(m.Triangles);
        Assert.Equal(0, m.Triangles.Length % 3);
        Assert.All(m.Triangles, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.Equal(m.VertexCount, m.Normals!.Length);
        Assert.Equal(m.VertexCount, m.Uv!.Length);
        Assert.All(m.Uv, uv => { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); });
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
            // The cross product's direction follows the vertex order and its length is twice the
            // triangle's area, so zero length means a collapsed triangle.
            Vector3 face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(face.Length() > 0f, $"{shape}: degenerate triangle {t / 3}");
            // Summing the three vertex normals gives an average direction, which also works on
            // curved shapes where no single normal matches the flat face.
            Vector3 n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{shape}: triangle {t / 3} faces inward");
        }
    }

    [Theory]
    [InlineData("box", 1f, 1f, 1f)]
    [InlineData("sphere", 1f, 1f, 1f)]
    [InlineData("capsule", 1f, 2f, 1f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("plane", 10f, 0f, 10f)]
    [InlineData("quad", 1f, 1f, 0f)]
    public void Default_sizes_are_the_unit_primitives(string shape, float x, float y, float z)
    {
        Vector3 size = Build(shape).Bounds.Size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
    }

    [Fact]
    public void Quad_faces_a_default_camera_looking_down_positive_z()
    {
        Mesh q = PrimitiveMeshes.Quad();
        // The camera looks along +z, so a visible face must point back along -z.
        Assert.All(q.Normals!, n => Assert.Equal(-Vector3.UnitZ, n));
    }
}
