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
    private PreparedMeshShape? _prepared;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _prepared = null;
            MarkShapeChanged();
        }
    }

    /// <summary>
    /// Assigns a mesh whose triangles were made ahead (<see cref="PhysicsWorld.PrepareMeshShape"/>):
    /// the next sync uses them as they are when they were made for this mesh and for where the
    /// collider's shape sits then, and builds its own otherwise. They are used once; a later
    /// rebuild (the collider turned off and on, moved onto a body) builds from the mesh again.
    /// </summary>
    public void SetMesh(Mesh mesh, PreparedMeshShape? prepared)
    {
        _mesh = mesh;
        _prepared = prepared?.Mesh == mesh ? prepared : null;
        MarkShapeChanged();
    }

    internal override void BuildShapes(in ShapePlacement p, ShapeInfo info, List<RigidBodyShape> into)
    {
    }

    internal override MeshGeometry? BuildGeometry(in ShapePlacement placement)
    {
        PreparedMeshShape? prepared = _prepared;
        _prepared = null;
        if (_mesh is null || IsTrigger)
        {
            return null;
        }
        if (prepared is not null && prepared.Placement.NearlyEquals(placement) && prepared.TakeGeometry() is { } ready)
        {
            return ready;
        }
        return MeshShapes.Prepare(_mesh, placement.Matrix, Runtime?.Owner.MeshBuffers.Rent(_mesh.Triangles.Length / 3));
    }
}

/// <summary>A mesh collider's triangles and tree made ahead of the sync that attaches them, possibly on another thread.</summary>
public sealed class PreparedMeshShape
{
    private MeshGeometry? _geometry;

    internal PreparedMeshShape(Mesh mesh, ShapePlacement placement, MeshGeometry geometry)
    {
        Mesh = mesh;
        Placement = placement;
        _geometry = geometry;
    }

    public Mesh Mesh { get; }

    /// <summary>Kept triangles (those with area).</summary>
    public int TriangleCount => _geometry?.TriangleCount ?? 0;

    internal ShapePlacement Placement { get; }

    /// <summary>The geometry, once: its buffers then belong to the collider that attaches it.</summary>
    internal MeshGeometry? TakeGeometry()
    {
        MeshGeometry? g = _geometry;
        _geometry = null;
        return g;
    }
}
