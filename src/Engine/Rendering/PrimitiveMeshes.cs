namespace Engine;

/// <summary>
/// Builders for the basic shapes, indexed, with normals and uvs. Every triangle's
/// (B − A) × (C − A) points out of the shape (front faces, left-handed world).
/// Sizes follow the usual unit primitives: box 1, sphere diameter 1, cylinder and capsule
/// height 2 and diameter 1, plane 10 × 10 facing +y, quad 1 × 1 facing −z (toward a default camera).
/// </summary>
public static partial class PrimitiveMeshes
{
    public static Mesh Box(Vector3? size = null)
    {
        Vector3 h = (size ?? Vector3.One) * 0.5f;
        var b = new MeshBuilder(24, 36);
        // (normal, up on the face); the face's right is normal × up.
        Span<(Vector3 N, Vector3 Up)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        ];
        foreach (var (n, up) in faces)
        {
            Vector3 right = Vector3.Cross(n, up);
            b.AddQuad(n * h, right * h, up * h, n);
        }
        return b.ToMesh("Box");
    }

    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder(4, 6);
        b.AddQuad(Vector3.Zero, new Vector3(width * 0.5f, 0, 0), new Vector3(0, height * 0.5f, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    /// <summary>A grid in the x-z plane facing +y, <paramref name="divisions"/> cells a side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 10)
    {
        divisions = Math.Max(1, divisions);
        int side = divisions + 1;
        var b = new MeshBuilder(side * side, divisions * divisions * 6);
        for (int z = 0; z < side; z++)
        {
            for (int x = 0; x < side; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (int z = 0; z < divisions; z++)
        {
            for (int x = 0; x < divisions; x++)
            {
                int i = z * side + x;
                // Rows run along +z, columns along +x: (z+1) then (x+1) keeps the winding up.
                b.AddTriangle(i, i + side, i + side + 1);
                b.AddTriangle(i, i + side + 1, i + 1);
            }
        }
        return b.ToMesh("Plane");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var profile = new (float R, float Y, Vector2 N)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings - MathF.PI / 2f;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile[i] = (n.X * radius, n.Y * radius, n);
        }
        var b = new MeshBuilder((rings + 1) * (segments + 1), rings * segments * 6);
        b.AddRevolution(profile, segments, 0f, 1f);
        return b.ToMesh("Sphere");
    }

    /// <summary>
    /// A sphere that carries coarser versions of itself (about two thirds, half and a third of the
    /// segments and rings, down to 8 segments) for the renderer to draw when it is small on screen.
    /// </summary>
    public static Mesh SphereWithLods(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        Mesh full = Sphere(radius, segments, rings);
        var lods = new List<MeshLod>();
        foreach ((int num, int den) in (ReadOnlySpan<(int, int)>)[(2, 3), (1, 2), (1, 3)])
        {
            int s = segments * num / den, r = Math.Max(4, rings * num / den);
            if (s < 8) break;
            lods.Add(new MeshLod(Sphere(radius, s, r), SphereError(radius, s, r)));
        }
        full.Lods = [.. lods];
        return full;
    }

    /// <summary>The deepest a faceted sphere's flat faces sink below the round surface.</summary>
    private static float SphereError(float radius, int segments, int rings) =>
        radius * (1f - MathF.Cos(MathF.PI / Math.Min(segments, 2 * rings)));

    /// <summary>A capsule along y: a cylinder of <paramref name="height"/> minus the two hemispheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = Math.Max(0f, height * 0.5f - radius);
        var profile = new (float R, float Y, Vector2 N)[2 * (capRings + 1)];
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2f * i / capRings - MathF.PI / 2f;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile[i] = (n.X * radius, n.Y * radius - half, n);
            float phiTop = MathF.PI / 2f * i / capRings;
            var nt = new Vector2(MathF.Cos(phiTop), MathF.Sin(phiTop));
            profile[capRings + 1 + i] = (nt.X * radius, nt.Y * radius + half, nt);
        }
        var b = new MeshBuilder(profile.Length * (segments + 1), (profile.Length - 1) * segments * 6);
        b.AddRevolution(profile, segments, 0f, 1f);
        return b.ToMesh("Capsule");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var b = new MeshBuilder((segments + 1) * 2 + (segments + 2) * 2, segments * 12);
        b.AddRevolution([(radius, -h, Vector2.UnitX), (radius, h, Vector2.UnitX)], segments, 0f, 1f);
        b.AddDisc(h, radius, segments, up: true);
        b.AddDisc(-h, radius, segments, up: false);
        return b.ToMesh("Cylinder");
    }
}
