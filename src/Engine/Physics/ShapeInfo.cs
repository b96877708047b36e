using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// What the cast filters need to know about a shape, kept on the shape itself so a filter costs
/// a field read. <see cref="Layer"/> is a copy of the owner's layer, refreshed at every sync, because
/// filters may run on the library's worker threads and must not touch scene objects.
/// </summary>
internal sealed class ShapeInfo(Collider? collider)
{
    public Collider? Collider { get; } = collider;

    public int Layer;

    /// <summary>Uv source of a mesh collider; null for convex shapes.</summary>
    public MeshUvSource? Uvs;
}

internal interface ITaggedShape
{
    ShapeInfo Info { get; }
}

/// <summary>A box, sphere or capsule placed in its body's frame (collider centre and child offset).</summary>
internal sealed class ConvexColliderShape(RigidBodyShape inner, JVector translation, JMatrix rotation, ShapeInfo info)
    : TransformedShape(inner, translation, rotation), ITaggedShape
{
    public ShapeInfo Info { get; } = info;
}

/// <summary>
/// One triangle of a mesh collider. The library's triangles are one-sided for rays and leave cracks
/// where a ray passes exactly through a shared edge; this test is two-sided and closes the cracks
/// with a small tolerance on the barycentric bounds. The normal faces the ray.
/// </summary>
internal sealed class MeshTriangleShape : TriangleShape, ITaggedShape
{
    private const float EdgeTolerance = 1e-5f;

    private readonly JVector _a;
    private readonly JVector _b;
    private readonly JVector _c;

    public MeshTriangleShape(TriangleMesh mesh, int index, int sourceTriangle, ShapeInfo info) : base(mesh, index)
    {
        Info = info;
        SourceTriangle = sourceTriangle;
        TriangleMesh.Triangle t = mesh.Indices[index];
        _a = mesh.Vertices[t.IndexA];
        _b = mesh.Vertices[t.IndexB];
        _c = mesh.Vertices[t.IndexC];
    }

    public ShapeInfo Info { get; }

    /// <summary>Index of the triangle in the source mesh's triangle list (its first index / 3).</summary>
    public int SourceTriangle { get; }

    public JVector LocalA => _a;

    public JVector LocalB => _b;

    public JVector LocalC => _c;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        JVector e1 = _b - _a;
        JVector e2 = _c - _a;
        JVector p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        JVector s = origin - _a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance)
        {
            return false;
        }
        JVector q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
        {
            return false;
        }
        float t = JVector.Dot(e2, q) * inv;
        if (t < 0f)
        {
            return false;
        }
        JVector n = JVector.Normalize(JVector.Cross(e1, e2));
        normal = JVector.Dot(n, direction) > 0f ? -n : n;
        lambda = t;
        return true;
    }
}
