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
/// One triangle of a mesh collider in the library's world, made only so dynamic bodies can rest
/// on the mesh. Casts and the character use the collider's own triangle tree instead.
/// </summary>
internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, int sourceTriangle, ShapeInfo info)
    : TriangleShape(mesh, index), ITaggedShape
{
    public ShapeInfo Info { get; } = info;

    /// <summary>Index of the triangle in the source mesh's triangle list (its first index / 3).</summary>
    public int SourceTriangle { get; } = sourceTriangle;
}
