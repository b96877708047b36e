using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>
/// The triangles of a mesh as a collider, hit from both sides by rays. Assigning a mesh (or the
/// same mesh after editing it) rebuilds the shape at the next physics sync. Triangles without area
/// are left out: they could never be hit. Meant for static geometry; as a trigger it reports nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            MarkShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement p, ShapeInfo info, List<RigidBodyShape> into)
    {
    }

    internal override MeshGeometry? BuildGeometry(in ShapePlacement placement) =>
        _mesh is null || IsTrigger ? null : MeshShapes.Prepare(_mesh, placement.Matrix);
}
