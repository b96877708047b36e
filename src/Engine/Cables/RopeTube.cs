namespace Engine;

/// <summary>
/// Draws a rope as a tube: a ring of vertices around every particle, rebuilt in place each frame
/// into the mesh of the <see cref="MeshFilter"/> on this object (no allocation once built). The
/// rings turn with a parallel-transported frame, so the tube does not twist where the rope bends.
/// </summary>
public sealed class RopeTube : Behaviour
{
    public Rope? Rope { get; set; }

    /// <summary>Vertices around each ring.</summary>
    public int Sides { get; set; } = 8;

    /// <summary>Tube radius; 0 takes the rope's collision radius.</summary>
    public float Radius { get; set; }

    [NonSerialized] private Mesh? _mesh;
    [NonSerialized] private Vec3[] _vertices = [];
    [NonSerialized] private Vec3[] _normals = [];

    public Mesh? Mesh => _mesh;

    protected internal override void OnFrame() => Rebuild();

    /// <summary>Writes the tube for the rope's present shape (done every frame by itself).</summary>
    public void Rebuild()
    {
        Rope ??= GetComponent<Rope>();
        if (Rope is not { IsBuilt: true } rope) return;
        int rings = rope.ParticleCount, sides = Math.Max(3, Sides);
        if (_mesh is null || _vertices.Length != rings * (sides + 1)) Allocate(rings, sides);
        float radius = Radius > 0f ? Radius : rope.Radius;
        ReadOnlySpan<Vec3> p = rope.Positions;
        Matrix4x4 toLocal = Transform.WorldToLocal;

        Vec3 tangent = Direction(p, 0);
        Vec3 normal = AnyPerpendicular(tangent);
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int r = 0; r < rings; r++)
        {
            Vec3 t = Direction(p, r);
            // Parallel transport: turn the last normal by the smallest rotation taking the old tangent to the new.
            normal -= t * Vec3.Dot(normal, t);
            normal = normal.LengthSquared() > 1e-12f ? Vec3.Normalize(normal) : AnyPerpendicular(t);
            Vec3 binormal = Vec3.Cross(t, normal);
            Vec3 centre = Vec3.Transform(p[r], toLocal);
            for (int s = 0; s <= sides; s++)
            {
                float a = s / (float)sides * MathF.Tau;
                Vec3 dir = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                Vec3 localDir = Vec3.Normalize(Vec3.TransformNormal(dir, toLocal));
                Vec3 v = centre + localDir * radius;
                _vertices[r * (sides + 1) + s] = v;
                _normals[r * (sides + 1) + s] = localDir;
                min = Vec3.Min(min, v);
                max = Vec3.Max(max, v);
            }
        }
        _mesh!.Bounds = Bounds.FromMinMax(min, max);
        _mesh.MarkChanged();
    }

    private void Allocate(int rings, int sides)
    {
        int ringSize = sides + 1;
        _vertices = new Vec3[rings * ringSize];
        _normals = new Vec3[rings * ringSize];
        var uv = new Vector2[rings * ringSize];
        var tris = new int[(rings - 1) * sides * 6];
        int k = 0;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s <= sides; s++) uv[r * ringSize + s] = new Vector2(s / (float)sides, r / (float)(rings - 1));
            if (r == rings - 1) continue;
            for (int s = 0; s < sides; s++)
            {
                int a = r * ringSize + s, b = a + 1, c = a + ringSize, d = c + 1;
                // Outward winding: (B − A) × (C − A) points away from the rope's axis.
                tris[k++] = a; tris[k++] = b; tris[k++] = c;
                tris[k++] = b; tris[k++] = d; tris[k++] = c;
            }
        }
        _mesh = new Mesh("Rope tube") { Vertices = _vertices, Normals = _normals, Uv = uv, Triangles = tris };
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = _mesh;
    }

    private static Vec3 Direction(ReadOnlySpan<Vec3> p, int i)
    {
        Vec3 d = i < p.Length - 1 ? p[i + 1] - p[i] : p[i] - p[i - 1];
        if (i > 0 && i < p.Length - 1) d = p[i + 1] - p[i - 1];
        return d.LengthSquared() > 1e-12f ? Vec3.Normalize(d) : Vec3.UnitZ;
    }

    private static Vec3 AnyPerpendicular(Vec3 t)
    {
        Vec3 n = Vec3.Cross(t, MathF.Abs(t.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX);
        return Vec3.Normalize(n);
    }
}
