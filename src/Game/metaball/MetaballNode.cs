using System.Numerics;
using Engine;

/// <summary>One ball of a seed's model; the seed reads the node hierarchy under its source root.</summary>
public class MetaballNode : Behaviour
{
    public float baseRadius = 1f;

    /// <summary>The ball carves instead of adding.</summary>
    public bool bSubtract;

    /// <summary>r, g, b reach the mesh's vertex colours.</summary>
    public Color baseColor = Color.White;

    [NonSerialized] public MetaballSeedBase? _seed;
    [NonSerialized] public Mesh? _boneMesh;

    public virtual float Density => bSubtract ? -1f : 1f;

    public float Radius => baseRadius;

    /// <summary>
    /// The ball as the seed will draw it (radius where a lone ball meets the seed's threshold) and,
    /// in tree-shaped models, the bone from the parent node to this one.
    /// </summary>
    protected override void OnDrawSelected(Gizmos gizmos)
    {
        _seed ??= GetComponentInParent<MetaballSeedBase>();
        if (Density == 0f)
        {
            return;
        }
        if (_seed != null && _seed.sourceRoot != null && _seed.sourceRoot.SceneObject == SceneObject)
        {
            return;
        }
        gizmos.Color = bSubtract ? Color.Red : Color.White;
        float r = baseRadius;
        if (_seed != null)
        {
            r *= 1f - MathF.Sqrt(_seed.powerThreshold);
        }
        Matrix4x4 saved = gizmos.Matrix;
        gizmos.Matrix = Transform.LocalToWorld;
        gizmos.DrawWireSphere(Vector3.Zero, r);

        if (Transform.Parent?.SceneObject.GetComponent<MetaballNode>() is { } parentNode && parentNode.Density != 0f
            && _seed != null && _seed.IsTreeShape)
        {
            DrawBone(gizmos, parentNode.Transform.Position, Transform.Position);
        }
        gizmos.Matrix = saved;
        gizmos.Color = Color.White;
    }

    private void DrawBone(Gizmos gizmos, Vector3 from, Vector3 to)
    {
        _boneMesh ??= MakeBoneMesh();
        float length = Vector3.Distance(from, to);
        if (length <= 0f)
        {
            return;
        }
        // Row vectors: scale, then turn +z toward the node, then move to the parent.
        Matrix4x4 look = LookRotation(to - from);
        gizmos.Matrix = Matrix4x4.CreateScale(length) * look * Matrix4x4.CreateTranslation(from);
        gizmos.Color = Color.Blue;
        Vector3[] v = _boneMesh.Vertices;
        int[] tris = _boneMesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            gizmos.DrawLine(v[tris[i]], v[tris[i + 1]]);
            gizmos.DrawLine(v[tris[i + 1]], v[tris[i + 2]]);
            gizmos.DrawLine(v[tris[i + 2]], v[tris[i]]);
        }
    }

    /// <summary>Rotation turning +z onto <paramref name="forward"/> with world up kept up where possible.</summary>
    private static Matrix4x4 LookRotation(Vector3 forward)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 r = Vector3.Normalize(Vector3.Cross(up, f));
        Vector3 u = Vector3.Cross(f, r);
        return new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
    }

    private static Mesh MakeBoneMesh()
    {
        var mesh = new Mesh
        {
            Vertices = [new(0.1f, 0, 0), new(-0.1f, 0, 0), new(0, 0.1f, 0), new(0, -0.1f, 0), new(0, 0, 1)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 1, 4, 2, 3, 4],
        };
        return mesh;
    }
}
