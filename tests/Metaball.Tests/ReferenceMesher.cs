/*
 * Computes the expected mesh for a sampled field in separate passes, each finished before the next
 * begins. Balls lays a grid around a cluster, sums the power of the balls at each sample and
 * passes the arrays to Mesh, which can also be called directly with a ready lattice. Mesh refuses
 * non-finite samples, marks which samples are inside, takes gradients, puts one vertex on each
 * crossed edge and finally joins the vertices into triangles through the edge table. Samples are
 * indexed x + nx * y + nx * ny * z throughout. Mesh changes the caller's power array, so a caller
 * that needs it again must pass a copy.
 */
using System.Numerics;
using Engine;

namespace MetaballTests;

/// <summary>
/// A deliberately plain, serial mesher written straight from the stage descriptions: full gradient
/// pass, a 3 × point-count edge table initialised to -1, and the cube patterns read through their
/// objects. The fast mesher must reproduce its output bit for bit.
/// </summary>
internal static class ReferenceMesher
{
    public sealed class Output
    {
        /// <summary>
        /// Uvs and Normals run parallel to this list, one entry per vertex. Colors and Weights do
        /// so only when colour or skin arrays were given, and otherwise stay empty.
        /// </summary>
        public List<Vector3> Vertices = [];
        public List<Vector2> Uvs = [];
        public List<Vector3> Normals = [];
        public List<Color> Colors = [];
        public List<BoneWeight> Weights = [];
        public List<int> Triangles = [];
        /// <summary>
        /// Counts vertices whose chosen sample had no positive weight; they hold a default
        /// BoneWeight so that the lists stay aligned.
        /// </summary>
        public int InvalidWeights;

        /// <summary>The refusal text; the lists are then empty.</summary>
        public string? Error;

        /// <summary>For each vertex: the sample it starts at and the edge's axis.</summary>
        public List<(int Point, int Axis)> VertexEdges = [];
        /// <summary>
        /// One eight-bit inside pattern per cell, x running fastest, with one cell fewer than
        /// samples along each axis.
        /// </summary>
        public int[] Configs = [];
    }

    public static Output Balls(Vector3 center, Vector3 extent, float cs, MetaballPointInfo[] balls, float threshold,
        bool reverse, Vector3 uDir, Vector3 vDir, Vector3 uvOffset, bool withSkin, bool withColor)
    {
        // Half the sample count per axis, with one cell of margin. For extent 1 and cell size 0.3,
        // 1 / 0.3 rounds up to 4, plus 1 gives 5, so there are 10 samples running from -1.5 to 1.2
        // around the centre.
        int mx = (int)MathF.Ceiling(extent.X / cs) + 1, my = (int)MathF.Ceiling(extent.Y / cs) + 1, mz = (int)MathF.Ceiling(extent.Z / cs) + 1;
        int nx = 2 * mx, ny = 2 * my, nz = 2 * mz;
        Vector3 origin = center - new Vector3(mx, my, mz) * cs;
        int count = nx * ny * nz;
        var pos = new Vector3[count];
        for (int z = 0; z < nz; z++)
        {
            for (int y = 0; y < ny; y++)
            {
                for (int x = 0; x < nx; x++)
                {
                    // Positions come straight from the index; adding cs step by step would collect
                    // rounding error and break the exact comparison.
                    pos[x + nx * y + nx * ny * z] = new Vector3(origin.X + x * cs, origin.Y + y * cs, origin.Z + z * cs);
                }
            }
        }
        var power = new float[count];
        var colour = new Vector4[count];
        var skin = new (float W0, float W1, int I0, int I1)[count];
        for (int j = 0; j < balls.Length; j++)
        {
            MetaballPointInfo b = balls[j];
            // Writing the radius test as a negated comparison also rejects NaN. A negative density
            // passes, since such a ball lowers the field.
            if (!(b.radius > 0) || !float.IsFinite(b.center.X) || !float.IsFinite(b.center.Y) || !float.IsFinite(b.center.Z)
                || !float.IsFinite(b.density))
            {
                continue;
            }
            Vector3 col = new(Or0(b.baseColor.X), Or0(b.baseColor.Y), Or0(b.baseColor.Z));
            // Sample index mx lies at the grid centre, so ball offsets are taken relative to it. A
            // ball wholly outside the grid yields an empty range, because only the near end is
            // clamped on each side.
            int x0 = Lo(mx, b.center.X - center.X - b.radius, cs), x1 = Hi(mx, b.center.X - center.X + b.radius, cs, nx);
            int y0 = Lo(my, b.center.Y - center.Y - b.radius, cs), y1 = Hi(my, b.center.Y - center.Y + b.radius, cs, ny);
            int z0 = Lo(mz, b.center.Z - center.Z - b.radius, cs), z1 = Hi(mz, b.center.Z - center.Z + b.radius, cs, nz);
            for (int z = z0; z <= z1; z++)
            {
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int i = x + nx * y + nx * ny * z;
                        float p = MetaballBuilder.CalcPower(pos[i] - b.center, b.radius, b.density);
                        power[i] += p;
                        // Only positive power counts for skin and colour; a carving ball changes
                        // the shape but never owns a vertex or tints it.
                        if (p > 0)
                        {
                            ref var s = ref skin[i];
                            // Keeps the two strongest balls by overwriting the weaker slot. Powers
                            // 0.2, 0.5, 0.3 in turn give (0, 0.2), (0.5, 0.2) and (0.5, 0.3). Ball
                            // order decides the slots and the ties, so it must not change.
                            if (p > s.W0 || p > s.W1)
                            {
                                if (s.W0 < s.W1)
                                {
                                    s.W0 = p;
                                    s.I0 = j;
                                }
                                else
                                {
                                    s.W1 = p;
                                    s.I1 = j;
                                }
                            }
                            // The colour is summed weighted by power, with the total weight in W;
                            // the division waits until a vertex is made.
                            colour[i] += new Vector4(p * col.X, p * col.Y, p * col.Z, p);
                        }
                    }
                }
            }
        }
        return Mesh(nx, ny, nz, pos, power, threshold, reverse, uDir, vDir, uvOffset, withColor ? colour : null, withSkin ? skin : null,
            IsoSurfaceExtractor.BallHint);
    }

    private static float Or0(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Lowest sample a ball can reach, clamped to 0. With m = 5, cs = 0.3 and offset -0.7, the
    /// quotient -2.33 rounds down to -3 and gives index 2.
    /// </summary>
    private static int Lo(int m, float offset, float cs) => (int)MathF.Max(0, m + MathF.Floor(offset / cs));

    /// <summary>
    /// Highest sample a ball can reach, clamped to the last index. With m = 5, cs = 0.3 and offset
    /// 0.5, the quotient 1.67 rounds up to 2 and gives index 7.
    /// </summary>
    private static int Hi(int m, float offset, float cs, int n) => (int)MathF.Min(n - 1, m + MathF.Ceiling(offset / cs));

    public static Output Mesh(int nx, int ny, int nz, Vector3[] pos, float[] power, float t, bool reverse,
        Vector3 uDir, Vector3 vDir, Vector3 uvOffset, Vector4[]? colour = null, (float W0, float W1, int I0, int I1)[]? skin = null,
        string hint = IsoSurfaceExtractor.LatticeHint)
    {
        int count = nx * ny * nz;
        for (int i = 0; i < count; i++)
        {
            if (!float.IsFinite(power[i]))
            {
                // Turns the flat index back into coordinates: with nx = 4 and ny = 3, index 17 is
                // (1, 1, 1), as 1 + 4 + 12 = 17. The first bad sample in index order is the one
                // reported.
                return new Output { Error = IsoSurfaceExtractor.NonFinitePowerText(power[i], i % nx, i / nx % ny, i / (nx * ny), hint) };
            }
        }
        var inside = new bool[count];
        for (int i = 0; i < count; i++)
        {
            float d = power[i] - t;
            inside[i] = d >= 0;
            // A sample on or barely above the threshold is lifted, from 0.5 to 0.501 for t = 0.5.
            // Otherwise the crossings on all its edges would fall on the sample itself and give
            // triangles without area.
            if (inside[i] && d < 0.001f)
            {
                power[i] = t + 0.001f;
            }
        }
        var grad = new Vector3[count];
        // Only interior samples have neighbours on both sides, so border gradients stay zero. The
        // pass reads the lifted powers and therefore has to follow the loop above.
        for (int z = 1; z < nz - 1; z++)
        {
            for (int y = 1; y < ny - 1; y++)
            {
                for (int x = 1; x < nx - 1; x++)
                {
                    int i = x + nx * y + nx * ny * z;
                    var g = new Vector3(power[i + 1] - power[i - 1], power[i + nx] - power[i - nx], power[i + nx * ny] - power[i - nx * ny]);
                    float sq = g.X * g.X + g.Y * g.Y + g.Z * g.Z;
                    // A difference of about 2e19 already squares past the float range, so finite
                    // samples can land here.
                    if (!float.IsFinite(sq))
                    {
                        // Too far apart for floats: the direction in doubles.
                        double gx = (double)power[i + 1] - power[i - 1], gy = (double)power[i + nx] - power[i - nx];
                        double gz = (double)power[i + nx * ny] - power[i - nx * ny];
                        double len = Math.Sqrt(gx * gx + gy * gy + gz * gz);
                        g = new Vector3((float)(gx / len), (float)(gy / len), (float)(gz / len));
                    }
                    else if (sq > 0.001f)
                    {
                        // Gradients with a squared length of 0.001 or less keep their raw length
                        // and so weigh less when two ends are blended into a normal.
                        g = Normalize(g);
                    }
                    grad[i] = g;
                }
            }
        }
        var o = new Output();
        // The slot for an edge is axis * count + its lower sample; -1 marks an edge without a
        // vertex.
        var edge = new int[3 * count];
        Array.Fill(edge, -1);
        int[] step = [1, nx, nx * ny];
        bool full = false;
        for (int z = 0; z < nz && !full; z++)
        {
            for (int y = 0; y < ny && !full; y++)
            {
                for (int x = 0; x < nx && !full; x++)
                {
                    int[] c = [x, y, z];
                    int[] n = [nx, ny, nz];
                    for (int a = 0; a < 3 && !full; a++)
                    {
                        // The last sample along an axis has no further neighbour, so no edge
                        // starts there.
                        if (c[a] + 1 >= n[a])
                        {
                            continue;
                        }
                        int i = x + nx * y + nx * ny * z, j = i + step[a];
                        float r = power[i], u = power[j];
                        if (inside[i] != inside[j])
                        {
                            // Share of the far sample j: r = 0.2, u = 0.6 and t = 0.5 give 0.75,
                            // three quarters of the way to j.
                            float w = (t - r) / (u - r);
                            // Both differences can overflow to infinity, and their quotient is
                            // then NaN. With r = -3e38 and t = u = 3e38 the doubles give 1.
                            if (float.IsNaN(w))
                            {
                                w = (float)((t - (double)r) / ((double)u - r));
                            }
                            Vector3 v = pos[j] * w + pos[i] * (1 - w);
                            o.Vertices.Add(v);
                            Vector3 q = v + uvOffset;
                            o.Uvs.Add(new Vector2(q.X * uDir.X + q.Y * uDir.Y + q.Z * uDir.Z, q.X * vDir.X + q.Y * vDir.Y + q.Z * vDir.Z));
                            // The gradient points toward higher power, which is into the body, so
                            // it is negated to face outward.
                            Vector3 nrm = -Normalize(grad[j] * w + grad[i] * (1 - w));
                            o.Normals.Add(reverse ? -nrm : nrm);
                            if (colour != null)
                            {
                                Vector4 cc = colour[j] * w + colour[i] * (1 - w);
                                // W is zero where no ball gave positive power at either end; white
                                // avoids dividing by it.
                                o.Colors.Add(cc.W <= 0 ? Color.White : new Color(cc.X / cc.W, cc.Y / cc.W, cc.Z / cc.W, 1));
                            }
                            if (skin != null)
                            {
                                // Bones are taken whole from the end with the higher power and not
                                // blended, as the two ends may name different balls.
                                var rec = r > u ? skin[i] : skin[j];
                                float s = rec.W0 + rec.W1;
                                if (s > 0)
                                {
                                    // The stronger bone goes first and the two weights are scaled
                                    // to sum to 1: 0.5 and 0.3 become 0.625 and 0.375.
                                    bool first0 = rec.W0 > rec.W1;
                                    o.Weights.Add(new BoneWeight
                                    {
                                        boneIndex0 = first0 ? rec.I0 : rec.I1,
                                        weight0 = (first0 ? rec.W0 : rec.W1) / s,
                                        boneIndex1 = first0 ? rec.I1 : rec.I0,
                                        weight1 = (first0 ? rec.W1 : rec.W0) / s,
                                    });
                                }
                                else
                                {
                                    o.InvalidWeights++;
                                    o.Weights.Add(default);
                                }
                            }
                            int last = o.Vertices.Count - 1;
                            Vector3 lv = o.Vertices[last], ln = o.Normals[last];
                            Vector2 luv = o.Uvs[last];
                            Color lc = colour != null ? o.Colors[last] : default;
                            if (!(float.IsFinite(lv.X) && float.IsFinite(lv.Y) && float.IsFinite(lv.Z) && float.IsFinite(luv.X) && float.IsFinite(luv.Y)
                                && float.IsFinite(ln.X) && float.IsFinite(ln.Y) && float.IsFinite(ln.Z)
                                && float.IsFinite(lc.r) && float.IsFinite(lc.g) && float.IsFinite(lc.b) && float.IsFinite(lc.a)))
                            {
                                // A fresh Output drops the vertices gathered so far, so a refusal
                                // carries nothing but its text.
                                return new Output { Error = IsoSurfaceExtractor.NonFiniteVertexText(last) };
                            }
                            edge[a * count + i] = last;
                            o.VertexEdges.Add((i, a));
                            // Tested after the vertex is stored, so the list stops at exactly
                            // MaxVertexCount. Edges not reached keep -1 in the table.
                            full = o.Vertices.Count >= MetaballBuilder.MaxVertexCount;
                        }
                    }
                }
            }
        }
        // Clamping each factor at zero keeps an empty axis from giving a negative length.
        o.Configs = new int[Math.Max(0, nx - 1) * Math.Max(0, ny - 1) * Math.Max(0, nz - 1)];
        for (int z = 0; z < nz - 1; z++)
        {
            for (int y = 0; y < ny - 1; y++)
            {
                for (int x = 0; x < nx - 1; x++)
                {
                    int cfg = 0;
                    for (int k = 0; k < 8; k++)
                    {
                        // Bit 0 of the corner number steps along x, bit 1 along y and bit 2 along
                        // z, so corner 5 is (x + 1, y, z + 1).
                        if (inside[(x + (k & 1)) + nx * (y + ((k >> 1) & 1)) + nx * ny * (z + (k >> 2))])
                        {
                            cfg |= 1 << k;
                        }
                    }
                    o.Configs[x + (nx - 1) * y + (nx - 1) * (ny - 1) * z] = cfg;
                    // With fewer than four vertices no triangles are made, yet the loop goes on so
                    // that Configs is complete.
                    if (o.Vertices.Count < 4)
                    {
                        continue;
                    }
                    var ev = new int[12];
                    for (int e = 0; e < 12; e++)
                    {
                        // Edges are numbered four per axis, and the two low bits shift along the
                        // next two axes in cyclic order. Edge 6 has axis 1, a1 = 0 and a2 = 1, so
                        // it runs along y from (x + 1, y, z).
                        int axis = e / 4, a1 = e & 1, a2 = (e >> 1) & 1;
                        int[] p = [x, y, z];
                        p[(axis + 1) % 3] += a1;
                        p[(axis + 2) % 3] += a2;
                        ev[e] = edge[axis * count + p[0] + nx * p[1] + nx * ny * p[2]];
                    }
                    MetaballBuilder.MB3DCubePattern pat = MetaballBuilder.__cubePatterns[cfg];
                    int len = pat.IndexCount;
                    for (int k = 0; k < len; k += 3)
                    {
                        int a = ev[pat.IndexBuf[k]], b = ev[pat.IndexBuf[k + 1]], c = ev[pat.IndexBuf[k + 2]];
                        // A triangle is dropped if one of its edges has no vertex, as happens once
                        // the vertex limit has cut the edge pass short.
                        if (a >= 0 && b >= 0 && c >= 0)
                        {
                            o.Triangles.AddRange([a, b, c]);
                        }
                    }
                }
            }
        }
        if (reverse)
        {
            // Reversing the flat list flips the winding and also the triangle order: a b c d e f
            // becomes f e d c b a.
            o.Triangles.Reverse();
        }
        return o;
    }

    private static Vector3 Normalize(Vector3 v)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        // Vectors too short to have a reliable direction become zero, and so do those whose length
        // is NaN, because the comparison fails.
        return len > 0.00001f ? new Vector3(v.X / len, v.Y / len, v.Z / len) : Vector3.Zero;
    }
}
