using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Texture coordinates of a mesh collider's source mesh, taken when its shapes were built.</summary>
internal sealed class MeshUvSource(Vector2[] uvs, int[] triangles)
{
    private readonly Vector2[] _uvs = uvs;
    private readonly int[] _triangles = triangles;

    /// <summary>Interpolates the uvs of <paramref name="sourceTriangle"/> with barycentric weights.</summary>
    public Vector2 At(int sourceTriangle, Vector3 weights)
    {
        int i = sourceTriangle * 3;
        if (sourceTriangle < 0 || i + 2 >= _triangles.Length)
        {
            return Vector2.Zero;
        }
        int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
        if ((uint)a >= (uint)_uvs.Length || (uint)b >= (uint)_uvs.Length || (uint)c >= (uint)_uvs.Length)
        {
            return Vector2.Zero;
        }
        return _uvs[a] * weights.X + _uvs[b] * weights.Y + _uvs[c] * weights.Z;
    }
}

/// <summary>
/// Turns an engine mesh into triangle shapes in a collider's frame. Triangles with an index out of
/// range or without area are left out (they could never be hit); the rest keep their source index
/// so a hit can find its texture coordinates.
/// </summary>
internal static class MeshShapes
{
    public static List<MeshTriangleShape> Build(Mesh mesh, Matrix4x4 meshToBody, ShapeInfo info, out int skipped)
    {
        Vector3[] source = mesh.Vertices;
        int[] tris = mesh.Triangles;
        var vertices = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            vertices[i] = Vector3.Transform(source[i], meshToBody);
        }

        int count = tris.Length / 3;
        var indices = new List<int>(count * 3);
        var sourceOf = new List<int>(count);
        skipped = 0;
        for (int t = 0; t < count; t++)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length
                || !HasArea(vertices[a], vertices[b], vertices[c]))
            {
                skipped++;
                continue;
            }
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
            sourceOf.Add(t);
        }
        var shapes = new List<MeshTriangleShape>(sourceOf.Count);
        if (sourceOf.Count == 0)
        {
            return shapes;
        }

        // Our area test is stricter than the library's, so it keeps every triangle and their order.
        TriangleMesh native = TriangleMesh.Create<Vector3>(vertices, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), true);
        bool sameOrder = native.Indices.Length == sourceOf.Count;
        for (int i = 0; i < native.Indices.Length; i++)
        {
            int src = sameOrder ? sourceOf[i] : -1;
            shapes.Add(new MeshTriangleShape(native, i, src, info));
        }
        Vector2[]? uvs = mesh.Uv;
        info.Uvs = uvs != null && sameOrder ? new MeshUvSource(uvs, tris) : null;
        return shapes;
    }

    private static bool HasArea(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 e1 = b - a, e2 = c - a;
        float cross = Vector3.Cross(e1, e2).LengthSquared();
        float scale = e1.LengthSquared() * e2.LengthSquared();
        return float.IsFinite(cross) && cross > 1e-10f * scale && cross > 1e-24f;
    }

    /// <summary>Barycentric weights of <paramref name="p"/> (in the triangle's plane) for a, b, c.</summary>
    public static Vector3 Barycentric(in JVector a, in JVector b, in JVector c, in JVector p)
    {
        JVector v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = JVector.Dot(v0, v0), d01 = JVector.Dot(v0, v1), d11 = JVector.Dot(v1, v1);
        float d20 = JVector.Dot(v2, v0), d21 = JVector.Dot(v2, v1);
        float denom = d00 * d11 - d01 * d01;
        if (MathF.Abs(denom) < 1e-30f)
        {
            return new Vector3(1f, 0f, 0f);
        }
        float v = (d11 * d20 - d01 * d21) / denom;
        float w = (d00 * d21 - d01 * d20) / denom;
        return new Vector3(1f - v - w, v, w);
    }
}
