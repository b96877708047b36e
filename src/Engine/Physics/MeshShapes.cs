using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A mesh's usable triangles in a collider's host frame, in buffers that may be longer than the counts.</summary>
internal sealed class MeshGeometry
{
    public required MeshShapeBuffers Buffers { get; init; }

    public required int VertexCount { get; init; }

    /// <summary>Kept triangles.</summary>
    public required int TriangleCount { get; init; }

    public ReadOnlySpan<Vector3> Vertices => Buffers.Vertices.AsSpan(0, VertexCount);

    /// <summary>Three vertex indices per kept triangle.</summary>
    public ReadOnlySpan<int> Triangles => Buffers.Triangles.AsSpan(0, 3 * TriangleCount);

    /// <summary>Index of each kept triangle in the source mesh.</summary>
    public ReadOnlySpan<int> Source => Buffers.Source.AsSpan(0, TriangleCount);

    public int Skipped { get; init; }

    /// <summary>The source mesh's first uv channel, per vertex; null when it has none (or too few).</summary>
    public Vector2[]? Uvs { get; init; }

    /// <summary>The tree over the triangles, when it was built with them (off the game's thread); else the physics world builds it.</summary>
    public TriangleBvh? Tree { get; set; }
}

/// <summary>
/// Turns an engine mesh into collision geometry in a collider's frame. Triangles with an index out
/// of range or without area are left out (they could never be hit); the rest keep their source
/// index so a hit can find its texture coordinates.
/// </summary>
internal static class MeshShapes
{
    public static MeshGeometry Prepare(Mesh mesh, Matrix4x4 meshToHost, MeshShapeBuffers? buffers = null)
    {
        buffers ??= new MeshShapeBuffers();
        Vector3[] source = mesh.Vertices;
        int[] tris = mesh.Triangles;
        Vector3[] vertices = MeshShapeBuffers.Fit(ref buffers.Vertices, source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            vertices[i] = Vector3.Transform(source[i], meshToHost);
        }
        int count = tris.Length / 3;
        int[] kept = MeshShapeBuffers.Fit(ref buffers.Triangles, count * 3);
        int[] sourceOf = MeshShapeBuffers.Fit(ref buffers.Source, count);
        int n = 0, skipped = 0;
        for (int t = 0; t < count; t++)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            if ((uint)a >= (uint)source.Length || (uint)b >= (uint)source.Length || (uint)c >= (uint)source.Length
                || !HasArea(vertices[a], vertices[b], vertices[c]))
            {
                skipped++;
                continue;
            }
            kept[3 * n] = a;
            kept[3 * n + 1] = b;
            kept[3 * n + 2] = c;
            sourceOf[n++] = t;
        }
        Vector2[]? uvs = mesh.Uv is { } uv && uv.Length >= source.Length ? uv : null;
        return new MeshGeometry
        {
            Buffers = buffers,
            VertexCount = source.Length,
            TriangleCount = n,
            Skipped = skipped,
            Uvs = uvs,
        };
    }

    /// <summary>The geometry with its tree, in one go (any thread).</summary>
    public static MeshGeometry PrepareWithTree(Mesh mesh, Matrix4x4 meshToHost, MeshShapeBuffers buffers)
    {
        MeshGeometry geometry = Prepare(mesh, meshToHost, buffers);
        geometry.Tree = new TriangleBvh(geometry.Vertices, geometry.Triangles, geometry.Source, geometry.Uvs, buffers);
        return geometry;
    }

    /// <summary>The library's triangle shapes for <paramref name="geometry"/>, so dynamic bodies can land on it.</summary>
    public static List<MeshTriangleShape> NativeShapes(MeshGeometry geometry, ShapeInfo info)
    {
        var shapes = new List<MeshTriangleShape>(geometry.TriangleCount);
        if (geometry.TriangleCount == 0)
        {
            return shapes;
        }
        // Our area test is stricter than the library's, so it keeps every triangle and their order.
        TriangleMesh native = TriangleMesh.Create<Vector3>(geometry.Vertices, geometry.Triangles, true);
        bool sameOrder = native.Indices.Length == geometry.TriangleCount;
        for (int i = 0; i < native.Indices.Length; i++)
        {
            shapes.Add(new MeshTriangleShape(native, i, sameOrder ? geometry.Source[i] : -1, info));
        }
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
    public static Vector3 Barycentric(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        Vector3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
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

/// <summary>A triangle as a support function, for the library's sweep and overlap tests.</summary>
internal readonly struct TriangleSupport(Vector3 a, Vector3 b, Vector3 c) : ISupportMappable
{
    private readonly JVector _a = PhysicsMath.ToJ(a);
    private readonly JVector _b = PhysicsMath.ToJ(b);
    private readonly JVector _c = PhysicsMath.ToJ(c);

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(_a, direction), db = JVector.Dot(_b, direction), dc = JVector.Dot(_c, direction);
        result = da >= db ? (da >= dc ? _a : _c) : (db >= dc ? _b : _c);
    }

    public void GetCenter(out JVector point) => point = (_a + _b + _c) * (1f / 3f);
}
