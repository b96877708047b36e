// Member names mirror the kit's authored data.
#pragma warning disable IDE1006

public partial class MetaballBuilder
{
    /// <summary>
    /// Settles the cube faces whose corners alternate in and out (crossed four times). The two cells
    /// that share such a face must cut it the same way, or the surface gets a hole along it, and the
    /// derived entries do not: a complemented primitive joins what the plain one keeps apart. The rule
    /// here depends on the face's corners alone: the inside corners are cut off one by one (the
    /// outside ones meet across the face). Entries whose faces already follow it are kept; the others
    /// are traced anew from their face cuts.
    /// </summary>
    internal static class AmbiguousFaces
    {
        /// <summary>The rule's cuts of every face of <paramref name="config"/>: directed edge-id pairs, inside corners on the right seen from outside.</summary>
        public static List<(int From, int To)> FaceCuts(int config)
        {
            var cuts = new List<(int, int)>(12);
            for (int a = 0; a < 3; a++)
            {
                for (int s = 0; s < 2; s++)
                {
                    AddFaceCuts(config, a, s, cuts);
                }
            }
            return cuts;
        }

        /// <summary>Whether some face of <paramref name="config"/> has its four edges crossed.</summary>
        public static bool HasAmbiguousFace(int config)
        {
            for (int a = 0; a < 3; a++)
            {
                for (int s = 0; s < 2; s++)
                {
                    int[] c = FaceCorners(a, s);
                    bool c0 = Inside(config, c[0]), c1 = Inside(config, c[1]), c2 = Inside(config, c[2]), c3 = Inside(config, c[3]);
                    if (c0 == c2 && c1 == c3 && c0 != c1)
                    {
                        return true;
                    }
                }
            }
            return false;
        }

        /// <summary>Replaces the entries that cut an ambiguous face against the rule.</summary>
        public static void Apply(MB3DCubePattern[] patterns)
        {
            for (int config = 0; config < 256; config++)
            {
                MB3DCubePattern p = patterns[config];
                if (!HasAmbiguousFace(config) || Follows(config, p.IndexBuf.AsSpan(0, p.IndexCount)))
                {
                    continue;
                }
                int[] traced = Trace(config);
                Array.Clear(p.IndexBuf);
                traced.CopyTo(p.IndexBuf, 0);
                p.IndexCount = traced.Length;
            }
        }

        /// <summary>
        /// Whether a triangulation's open edges are the rule's face cuts, each used once in its
        /// direction, and every other edge is used once each way between points not on one face
        /// (so that no edge is shared with a neighbour cell's triangles).
        /// </summary>
        public static bool Follows(int config, ReadOnlySpan<int> triangles)
        {
            var uses = new Dictionary<(int, int), int>();
            for (int k = 0; k + 2 < triangles.Length; k += 3)
            {
                for (int j = 0; j < 3; j++)
                {
                    var e = (triangles[k + j], triangles[k + (j + 1) % 3]);
                    uses[e] = uses.GetValueOrDefault(e) + 1;
                }
            }
            var cuts = new HashSet<(int, int)>(FaceCuts(config));
            foreach (((int a, int b) e, int n) in uses)
            {
                if (n != 1)
                {
                    return false;
                }
                bool back = uses.ContainsKey((e.b, e.a));
                if (cuts.Contains(e) ? back : !back || ShareFace(e.a, e.b))
                {
                    return false;
                }
            }
            foreach ((int, int) c in cuts)
            {
                if (!uses.ContainsKey(c))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>
        /// Joins the face cuts into loops and fans each from a point none of whose diagonals lies in
        /// a cube face.
        /// </summary>
        private static int[] Trace(int config)
        {
            var next = new Dictionary<int, int>();
            foreach ((int from, int to) in FaceCuts(config))
            {
                next.Add(from, to);
            }
            var result = new List<int>(15);
            var done = new HashSet<int>();
            for (int start = 0; start < 12; start++)
            {
                if (!next.ContainsKey(start) || done.Contains(start))
                {
                    continue;
                }
                var loop = new List<int>();
                for (int e = start; done.Add(e); e = next[e])
                {
                    loop.Add(e);
                }
                int first = FanStart(loop);
                for (int k = 1; k + 1 < loop.Count; k++)
                {
                    result.Add(loop[first]);
                    result.Add(loop[(first + k) % loop.Count]);
                    result.Add(loop[(first + k + 1) % loop.Count]);
                }
            }
            if (result.Count > 15)
            {
                throw new InvalidOperationException($"cube configuration {config} needs {result.Count / 3} triangles");
            }
            return [.. result];
        }

        private static int FanStart(List<int> loop)
        {
            for (int f = 0; f < loop.Count; f++)
            {
                bool clear = true;
                for (int k = 2; k + 1 < loop.Count && clear; k++)
                {
                    clear = !ShareFace(loop[f], loop[(f + k) % loop.Count]);
                }
                if (clear)
                {
                    return f;
                }
            }
            throw new InvalidOperationException("a face cut loop without a clear fan");
        }

        private static void AddFaceCuts(int config, int a, int s, List<(int, int)> cuts)
        {
            int[] c = FaceCorners(a, s);
            Span<int> crossed = stackalloc int[4];
            int n = 0;
            for (int k = 0; k < 4; k++)
            {
                if (Inside(config, c[k]) != Inside(config, c[(k + 1) % 4]))
                {
                    crossed[n++] = k;
                }
            }
            if (n == 2)
            {
                int inside = Inside(config, c[0]) ? c[0] : Inside(config, c[1]) ? c[1] : Inside(config, c[2]) ? c[2] : c[3];
                cuts.Add(Directed(EdgeOf(c[crossed[0]], c[(crossed[0] + 1) % 4]), EdgeOf(c[crossed[1]], c[(crossed[1] + 1) % 4]), inside, a, s));
            }
            else if (n == 4)
            {
                for (int k = 0; k < 4; k++)
                {
                    if (Inside(config, c[k]))
                    {
                        int before = EdgeOf(c[(k + 3) % 4], c[k]), after = EdgeOf(c[k], c[(k + 1) % 4]);
                        cuts.Add(Directed(before, after, c[k], a, s));
                    }
                }
            }
        }

        /// <summary>The cut between two edges' midpoints, turned so that the inside corner is on its right seen from outside face (a, s) (the tables' winding).</summary>
        private static (int, int) Directed(int p, int q, int insideCorner, int a, int s)
        {
            // Doubled coordinates keep the midpoints integral.
            (int px, int py, int pz) = Mid2(p);
            (int qx, int qy, int qz) = Mid2(q);
            int cx = 2 * (insideCorner & 1), cy = insideCorner & 2, cz = (insideCorner >> 1) & 2;
            int ux = qx - px, uy = qy - py, uz = qz - pz, vx = cx - px, vy = cy - py, vz = cz - pz;
            int[] cross = [uy * vz - uz * vy, uz * vx - ux * vz, ux * vy - uy * vx];
            int outward = s == 1 ? 1 : -1;
            return cross[a] * outward < 0 ? (p, q) : (q, p);
        }

        /// <summary>Face corners in order around the face.</summary>
        private static int[] FaceCorners(int a, int s)
        {
            int b = (a + 1) % 3, d = (a + 2) % 3;
            int at = s << a;
            return [at, at | (1 << b), at | (1 << b) | (1 << d), at | (1 << d)];
        }

        private static bool Inside(int config, int corner) => ((config >> corner) & 1) != 0;

        /// <summary>The edge id of the cube edge between two neighbouring corners.</summary>
        private static int EdgeOf(int c0, int c1)
        {
            int from = Math.Min(c0, c1);
            int axis = System.Numerics.BitOperations.TrailingZeroCount(c0 ^ c1);
            int a1 = (from >> ((axis + 1) % 3)) & 1, a2 = (from >> ((axis + 2) % 3)) & 1;
            return a1 + 2 * a2 + 4 * axis;
        }

        /// <summary>Twice the midpoint of an edge.</summary>
        private static (int, int, int) Mid2(int edge)
        {
            int axis = edge / 4;
            Span<int> p = stackalloc int[3];
            p[axis] = 1;
            p[(axis + 1) % 3] = 2 * (edge & 1);
            p[(axis + 2) % 3] = 2 * ((edge >> 1) & 1);
            return (p[0], p[1], p[2]);
        }

        /// <summary>Whether two distinct edges lie in one cube face.</summary>
        public static bool ShareFace(int e1, int e2)
        {
            (int x1, int y1, int z1) = Mid2(e1);
            (int x2, int y2, int z2) = Mid2(e2);
            // An edge lies in face (a, s) when its doubled coordinate along a is 2s.
            return (x1 != 1 && x1 == x2) || (y1 != 1 && y1 == y2) || (z1 != 1 && z1 == z2);
        }
    }
}
