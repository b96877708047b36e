namespace Engine;

/// <summary>Growing vertex and index lists for the primitive builders.</summary>
internal sealed class MeshBuilder(int vertexCapacity, int indexCapacity)
{
    private readonly List<Vector3> _positions = new(vertexCapacity);
    private readonly List<Vector3> _normals = new(vertexCapacity);
    private readonly List<Vector2> _uvs = new(vertexCapacity);
    private readonly List<int> _indices = new(indexCapacity);

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(n);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A quad centred at c spanning ±right and ±up, wound
    /// so that (B − A) × (C − A) follows <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 c, Vector3 right, Vector3 up, Vector3 normal)
    {
        int i0 = AddVertex(c - right - up, normal, new Vector2(0, 0));
        int i1 = AddVertex(c - right + up, normal, new Vector2(0, 1));
        int i2 = AddVertex(c + right + up, normal, new Vector2(1, 1));
        int i3 = AddVertex(c + right - up, normal, new Vector2(1, 0));
        // (i1 − i0) × (i2 − i0) = 4 up × right; flip the order when that opposes the normal.
        if (Vector3.Dot(Vector3.Cross(up, right), normal) >= 0f)
        {
            AddTriangle(i0, i1, i2);
            AddTriangle(i0, i2, i3);
        }
        else
        {
            AddTriangle(i0, i2, i1);
            AddTriangle(i0, i3, i2);
        }
    }

    /// <summary>
    /// Turns a profile (radius, height, profile normal in (radial, y)), listed bottom to top, around y.
    /// The seam repeats its column so u runs 0..1 without wrapping.
    /// </summary>
    public void AddRevolution(ReadOnlySpan<(float R, float Y, Vector2 N)> profile, int segments, float v0, float v1)
    {
        int start = _positions.Count;
        int cols = segments + 1;
        for (int i = 0; i < profile.Length; i++)
        {
            var (r, y, n) = profile[i];
            float v = v0 + (v1 - v0) * i / (profile.Length - 1);
            for (int j = 0; j < cols; j++)
            {
                float theta = MathF.Tau * j / segments;
                float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
                AddVertex(new Vector3(r * cos, y, r * sin), Vector3.Normalize(new Vector3(n.X * cos, n.Y, n.X * sin)), new Vector2(j / (float)segments, v));
            }
        }
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            // Pole rows collapse to a point; skip their degenerate triangles.
            bool bottomPole = profile[i].R < 1e-6f, topPole = profile[i + 1].R < 1e-6f;
            if (MathF.Abs(profile[i].R - profile[i + 1].R) < 1e-6f && MathF.Abs(profile[i].Y - profile[i + 1].Y) < 1e-6f)
            {
                continue; // two rows at the same place (a capsule with no straight part)
            }
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * cols + j;
                int up = a + cols;
                if (!bottomPole) AddTriangle(a, up, a + 1);
                if (!topPole) AddTriangle(up, up + 1, a + 1);
            }
        }
    }

    /// <summary>A flat cap at height y facing +y (up) or −y.</summary>
    public void AddDisc(float y, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float theta = MathF.Tau * j / segments;
            float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
            AddVertex(new Vector3(radius * cos, y, radius * sin), n, new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            int a = centre + 1 + j;
            if (up) AddTriangle(centre, a + 1, a);
            else AddTriangle(centre, a, a + 1);
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name)
        {
            Vertices = [.. _positions],
            Normals = [.. _normals],
            Uv = [.. _uvs],
            Triangles = [.. _indices],
        };
        m.RecalculateBounds();
        return m;
    }
}
