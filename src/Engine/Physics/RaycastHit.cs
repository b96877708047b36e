namespace Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance, Vector2 textureCoord, int triangleIndex)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        TextureCoord = textureCoord;
        TriangleIndex = triangleIndex;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    /// <summary>Surface normal facing the ray; zero when the ray starts inside the collider.</summary>
    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>
    /// Texture coordinate at the hit: interpolated from the mesh's first uv channel on a mesh
    /// collider; on a box, the position across the face that was hit (0..1 each way, as on a quad).
    /// Zero elsewhere.
    /// </summary>
    public Vector2 TextureCoord { get; }

    /// <summary>Index of the hit triangle in the mesh's triangle list, or -1.</summary>
    public int TriangleIndex { get; }

    public Transform Transform => Collider.Transform;

    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
