namespace Engine;

/// <summary>
/// Cuts a closed mesh into pieces by repeated plane cuts, capping each cut. Every cut halves the
/// largest piece through its centre, across its longest side, with a seeded random tilt, so the
/// pieces come out of similar size and the same seed gives the same pieces. A convex source gives
/// convex pieces (each is the source intersected with half-spaces).
/// </summary>
public static partial class ConvexSplitter
{
    /// <summary>A piece as a triangle soup in the source mesh's space, front faces outward.</summary>
    public sealed class Piece
    {
        internal readonly List<Vec3> Corners = [];

        public int TriangleCount => Corners.Count / 3;

        public Vec3 Centre
        {
            get
            {
                Vec3 sum = Vec3.Zero;
                foreach (Vec3 c in Corners) sum += c;
                return Corners.Count > 0 ? sum / Corners.Count : Vec3.Zero;
            }
        }

        public Bounds Bounds
        {
            get
            {
                Vec3 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (Vec3 c in Corners) { min = Vec3.Min(min, c); max = Vec3.Max(max, c); }
                return Corners.Count > 0 ? Bounds.FromMinMax(min, max) : default;
            }
        }

        /// <summary>A flat-shaded mesh of the piece with its vertices relative to <paramref name="origin"/>.</summary>
        public Mesh ToMesh(Vec3 origin, string name)
        {
            int n = Corners.Count;
            var v = new Vec3[n];
            var normals = new Vec3[n];
            var uv = new Vector2[n];
            var tris = new int[n];
            for (int i = 0; i < n; i += 3)
            {
                Vec3 a = Corners[i], b = Corners[i + 1], c = Corners[i + 2];
                Vec3 f = Vec3.Cross(b - a, c - a);
                Vec3 normal = f.LengthSquared() > 1e-20f ? Vec3.Normalize(f) : Vec3.UnitY;
                for (int k = 0; k < 3; k++)
                {
                    Vec3 p = Corners[i + k];
                    v[i + k] = p - origin;
                    normals[i + k] = normal;
                    uv[i + k] = Planar(p, normal);
                    tris[i + k] = i + k;
                }
            }
            var mesh = new Mesh(name) { Vertices = v, Normals = normals, Uv = uv, Triangles = tris };
            mesh.RecalculateBounds();
            return mesh;
        }

        private static Vector2 Planar(Vec3 p, Vec3 n)
        {
            Vec3 a = Vec3.Abs(n);
            return a.X >= a.Y && a.X >= a.Z ? new Vector2(p.Z, p.Y) : a.Y >= a.Z ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Splits <paramref name="source"/> into up to <paramref name="count"/> pieces.</summary>
    /// <returns>False with the reason when the mesh cannot be split (no triangles, bad indices).</returns>
    public static bool TrySplit(Mesh source, int count, int seed, out List<Piece> pieces, out string? error)
    {
        pieces = [];
        error = Validate(source);
        if (error != null) return false;
        var whole = new Piece();
        int[] t = source.Triangles;
        Vec3[] v = source.Vertices;
        for (int i = 0; i < t.Length; i++) whole.Corners.Add(v[t[i]]);
        pieces.Add(whole);
        var random = new Random(seed);
        int target = Math.Max(1, count), failures = 0;
        while (pieces.Count < target && failures < 16)
        {
            int largest = Largest(pieces);
            Piece p = pieces[largest];
            Bounds b = p.Bounds;
            Vec3 size = b.Size;
            Vec3 axis = size.X >= size.Y && size.X >= size.Z ? Vec3.UnitX : size.Y >= size.Z ? Vec3.UnitY : Vec3.UnitZ;
            Vec3 tilt = new((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
            Vec3 normal = Vec3.Normalize(axis + tilt * 0.8f);
            // Off-centre by up to a fifth of the piece, so the cracks do not all meet in one point.
            Vec3 through = b.center + axis * (size.Length() * 0.2f * ((float)random.NextDouble() - 0.5f));
            Cut(p, normal, Vec3.Dot(normal, through), out Piece front, out Piece back);
            if (front.TriangleCount < 4 || back.TriangleCount < 4)
            {
                failures++;
                continue;
            }
            pieces[largest] = front;
            pieces.Add(back);
        }
        return true;
    }

    private static string? Validate(Mesh m)
    {
        if (m.Triangles.Length < 12) return $"Mesh '{m.Name}' has too few triangles to break ({m.Triangles.Length / 3}).";
        if (m.Triangles.Length % 3 != 0) return $"Mesh '{m.Name}' has a triangle list whose length is not a multiple of 3.";
        foreach (int i in m.Triangles)
            if (i < 0 || i >= m.VertexCount) return $"Mesh '{m.Name}' has a triangle index {i} outside its {m.VertexCount} vertices.";
        foreach (Vec3 p in m.Vertices)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return $"Mesh '{m.Name}' has a vertex that is not finite.";
        return null;
    }

    private static int Largest(List<Piece> pieces)
    {
        int best = 0;
        float bestVolume = -1f;
        for (int i = 0; i < pieces.Count; i++)
        {
            Vec3 s = pieces[i].Bounds.Size;
            float volume = s.X * s.Y * s.Z;
            if (volume > bestVolume) { bestVolume = volume; best = i; }
        }
        return best;
    }
}
