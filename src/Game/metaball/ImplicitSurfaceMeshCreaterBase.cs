using System.Numerics;
using Engine;

/// <summary>What seeds and implicit surfaces share: grid settings, threshold, UV frame and the meshing volume.</summary>
public abstract class ImplicitSurfaceMeshCreaterBase : Behaviour
{
    /// <summary>Grid cell size, in the model's local units.</summary>
    public float gridSize = 0.2f;

    /// <summary>Derive the cell size from the box and <see cref="autoGridQuarity"/> instead.</summary>
    public bool bAutoGridSize;

    /// <summary>Fraction (clamped to 0..1) of the cell limit to aim for.</summary>
    public float autoGridQuarity = 0.2f;

    public MetaballUVGuide? uvProjectNode;

    /// <summary>Iso level of the surface.</summary>
    public float powerThreshold = 0.15f;

    /// <summary>Turn the surface inside out (winding and normals).</summary>
    public bool bReverse;

    public Bounds fixedBounds = new(Vector3.Zero, new Vector3(10f, 10f, 10f));

    public float GridSize => MathF.Max(gridSize, float.Epsilon);

    public abstract void CreateMesh();

    public abstract Mesh? Mesh { get; set; }

    /// <summary>Gives the mesh collider on this object, if any, the current mesh.</summary>
    public void ShareMeshWithCollider()
    {
        if (GetComponent<MeshCollider>() is { } collider)
        {
            collider.Mesh = Mesh;
        }
    }

    /// <summary>The meshing volume as a white wire box on world axes at this object's position.</summary>
    protected void DrawFixedBounds(Gizmos gizmos)
    {
        Matrix4x4 saved = gizmos.Matrix;
        gizmos.Matrix = Matrix4x4.Identity;
        gizmos.Color = Color.White;
        gizmos.DrawWireCube(Transform.Position + fixedBounds.center, fixedBounds.Size);
        gizmos.Matrix = saved;
    }

    /// <summary>The builder's UV arguments: each vertex v gets ((v + offset)·uDir, (v + offset)·vDir).</summary>
    public void GetUVBaseVector(out Vector3 uDir, out Vector3 vDir, out Vector3 offset)
    {
        if (uvProjectNode != null)
        {
            Transform g = uvProjectNode.Transform;
            uDir = g.Right / MathF.Max(uvProjectNode.uScale, 0.001f);
            vDir = g.Up / MathF.Max(uvProjectNode.vScale, 0.001f);
            offset = -g.LocalPosition;
        }
        else
        {
            uDir = Vector3.UnitX;
            vDir = Vector3.UnitY;
            offset = Vector3.Zero;
        }
    }
}
