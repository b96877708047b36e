using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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
        if (_mesh is null || IsTrigger)
        {
            return;
        }
        List<MeshTriangleShape> shapes = MeshShapes.Build(_mesh, p.Matrix, info, out _);
        into.AddRange(shapes);
    }

    internal override Vector2 TextureCoordAt(RigidBodyShape shape, Vector3 worldPoint)
    {
        if (shape is not MeshTriangleShape tri || tri.Info.Uvs is not { } uvs)
        {
            return Vector2.Zero;
        }
        Jitter2.Dynamics.RigidBody host = tri.RigidBody;
        JVector local = JVector.ConjugatedTransform(PhysicsMath.ToJ(worldPoint) - host.Position, host.Orientation);
        return uvs.At(tri.SourceTriangle, MeshShapes.Barycentric(tri.LocalA, tri.LocalB, tri.LocalC, local));
    }
}
