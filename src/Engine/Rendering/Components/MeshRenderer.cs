namespace Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _sharedMesh;
    [NonSerialized] private Mesh? _ownMesh;

    /// <summary>The mesh as assigned, possibly shared with other objects.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _ownMesh = null;
        }
    }

    /// <summary>A copy owned by this object, made from the shared mesh on first read; assigning sets the shared mesh.</summary>
    [HideInInspector] // reading makes the copy
    public Mesh? Mesh
    {
        get
        {
            if (_sharedMesh is not null && _ownMesh is null)
            {
                _ownMesh = _sharedMesh.Copy(_sharedMesh.Name + " (Instance)");
                _sharedMesh = _ownMesh;
            }
            return _sharedMesh;
        }
        set => SharedMesh = value;
    }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with one material per submesh (extra materials draw the whole mesh again).</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? _filter;

    /// <summary>The mesh to draw, from the object's mesh filter.</summary>
    public Mesh? DrawMesh => (_filter is { IsAlive: true } ? _filter : _filter = GetComponent<MeshFilter>())?.SharedMesh;

    /// <summary>World-space box of the drawn mesh.</summary>
    public Bounds WorldBounds => DrawMesh is { } m ? RenderMaths.TransformBounds(m.Bounds, Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);
}

internal static class RenderMaths
{
    public static Bounds TransformBounds(Bounds b, in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(b.center, m);
        Vector3 e = b.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}
