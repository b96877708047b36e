using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// What the cast filters need to know about a shape, kept on the shape itself so a filter costs
/// a couple of field reads. Casts run on the game thread, so the layer is read live from the
/// collider's object (a layer change is seen by the very next cast).
/// </summary>
internal sealed class ShapeInfo(Collider? collider)
{
    private int _layer;

    public Collider? Collider { get; } = collider;

    /// <summary>The owner's layer; shapes without an owner (tests, proxies) keep their own.</summary>
    public int Layer
    {
        get => Collider?._owner is { } o ? o.Layer : _layer;
        set => _layer = value;
    }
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
