/*
 * Makes the sample lattices and scalar fields that the surface benchmark meshes, the same ones for
 * the same size and seed. Each array is laid out as x + n · (y + n · z), and positions and powers
 * must share that order and the same n. The random shapes are drawn one after another before any
 * parallel loop starts, because Random is not thread-safe and the draw order decides the result.
 * The loops then split the lattice by z, so each slice writes only its own samples and needs no
 * lock. A named field is reached through Make, and its surface level through Threshold.
 */
using System.Numerics;

namespace MetaballBench;

/// <summary>Deterministic fields for the benchmarks.</summary>
public static class BenchFields
{
    /// <summary>A lattice over the unit-ish box with sample (x, y, z) at (x, y, z) / (n − 1) · 4 − 2.</summary>
    public static Vector3[] Positions(int n)
    {
        var pos = new Vector3[n * n * n];
        // Needs n of at least 2, as n - 1 is the number of gaps: n = 5 gives a step of 1 and
        // coordinates from -2 to 2.
        float step = 4f / (n - 1);
        Parallel.For(0, n, z =>
        {
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    pos[x + n * (y + n * z)] = new Vector3(x * step - 2f, y * step - 2f, z * step - 2f);
                }
            }
        });
        return pos;
    }

    /// <summary>
    /// Soft sphere strokes as a sculpting session leaves them: each adds (or, one in four, carves)
    /// with a linear ramp over its outer fade, clamped to 0..1, with the lattice border kept at 0.
    /// </summary>
    public static float[] Strokes(int n, Vector3[] pos, int strokeCount = 48, int seed = 11)
    {
        var rng = new Random(seed);
        var strokes = new (Vector3 C, float R, float Fade, float Scale)[strokeCount];
        for (int s = 0; s < strokeCount; s++)
        {
            var c = new Vector3(Next(rng, -1.1f, 1.1f), Next(rng, -1.1f, 1.1f), Next(rng, -1.1f, 1.1f));
            // Every fourth stroke carves, so 12 of the default 48 do. The fade is at least 0.05,
            // which keeps the division below away from zero.
            strokes[s] = (c, Next(rng, 0.25f, 0.7f), Next(rng, 0.05f, 0.3f), s % 4 == 3 ? -1f : 1f);
        }
        var power = new float[pos.Length];
        Parallel.For(0, n, z =>
        {
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    int i = x + n * (y + n * z);
                    if (x == 0 || y == 0 || z == 0 || x == n - 1 || y == n - 1 || z == n - 1)
                    {
                        // The border keeps the 0 of the new array, below the 0.5 threshold, so the
                        // surface closes inside the lattice.
                        continue;
                    }
                    float p = 0;
                    foreach ((Vector3 c, float r, float fade, float scale) in strokes)
                    {
                        float d = Vector3.Distance(pos[i], c);
                        if (d < r)
                        {
                            // With r = 0.5 and fade = 0.2, a sample at d = 0.4 gets 0.1 / 0.2 =
                            // 0.5. Clamping after each stroke makes their order count: a carve on
                            // empty space leaves no debt for a later stroke to fill.
                            p = Math.Clamp(p + Math.Clamp((r - d) / fade, 0f, 1f) * scale, 0f, 1f);
                        }
                    }
                    power[i] = p;
                }
            }
        });
        return power;
    }

    /// <summary>A summed field of soft balls, (1 − d/r)² each, some of them carving.</summary>
    public static float[] Balls(int n, Vector3[] pos, int seed = 5)
    {
        // Centres reach 1.2 and radii 0.8 at most, so along each axis a ball stays within the
        // lattice's half-size of 2.
        MetaballPointInfo[] balls = BallList(40, seed, 1.2f);
        var power = new float[pos.Length];
        Parallel.For(0, n, z =>
        {
            for (int i = n * n * z; i < n * n * (z + 1); i++)
            {
                float p = 0;
                foreach (MetaballPointInfo b in balls)
                {
                    // A plain sum without clamping, so negative balls can take the field below 0.
                    p += MetaballBuilder.CalcPower(pos[i] - b.center, b.radius, b.density);
                }
                power[i] = p;
            }
        });
        return power;
    }

    /// <summary>The benchmark fields and their thresholds, by name.</summary>
    public static readonly (string Name, float Threshold)[] All =
        [("strokes", 0.5f), ("balls", 0.15f), ("sculpt", 0.5f), ("gyroid", 0f), ("steps", 0.15625f)];

    /// <summary>
    /// An unknown name throws, since First finds no match.
    /// </summary>
    public static float Threshold(string field) => All.First(f => f.Name == field).Threshold;

    public static float[] Make(string field, int n, Vector3[] pos) => field switch
    {
        "strokes" => Strokes(n, pos),
        "balls" => Balls(n, pos),
        "sculpt" => Sculpt(n, pos),
        "gyroid" => Gyroid(n),
        "steps" => Steps(n, pos),
        _ => throw new ArgumentException("no benchmark field " + field),
    };

    /// <summary>
    /// A sculpted cave as the kit's strokes leave it: a solid block (border 0) carved by sphere and
    /// turned box strokes with linear fades, with some rock added back, clamped to 0..1 after each.
    /// </summary>
    public static float[] Sculpt(int n, Vector3[] pos, int seed = 17)
    {
        var rng = new Random(seed);
        const int count = 70;
        var strokes = new (bool Box, Vector3 C, Matrix4x4 Inv, Vector3 Extent, float R, float Fade, float Scale)[count];
        for (int s = 0; s < count; s++)
        {
            var c = new Vector3(Next(rng, -1.6f, 1.6f), Next(rng, -1.6f, 1.6f), Next(rng, -1.6f, 1.6f));
            Matrix4x4 turn = Matrix4x4.CreateFromYawPitchRoll(Next(rng, 0, 6), Next(rng, 0, 6), Next(rng, 0, 6));
            // Row vectors turn first and shift second, so the inverse carries a lattice position
            // into the box's own axes. A rotation with a shift can always be inverted, so the
            // returned flag is not read.
            Matrix4x4.Invert(turn * Matrix4x4.CreateTranslation(c), out Matrix4x4 inv);
            var extent = new Vector3(Next(rng, 0.1f, 0.5f), Next(rng, 0.1f, 0.5f), Next(rng, 0.3f, 1.2f));
            // Each stroke draws its radius, turn and extents whether it is a box or a sphere, so
            // the kind does not shift the random sequence. Every third is a box; every fourth adds
            // rock and the others carve.
            strokes[s] = (s % 3 == 1, c, inv, extent, Next(rng, 0.2f, 0.6f), Next(rng, 0f, 0.2f), s % 4 == 3 ? 1f : -1f);
        }
        var power = new float[pos.Length];
        Parallel.For(0, n, z =>
        {
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    if (x == 0 || y == 0 || z == 0 || x == n - 1 || y == n - 1 || z == n - 1)
                    {
                        // Only the border stays 0 while inner samples start solid at 1, which
                        // gives the block its outer walls.
                        continue;
                    }
                    int i = x + n * (y + n * z);
                    float p = 1f;
                    foreach (var st in strokes)
                    {
                        float f;
                        if (st.Box)
                        {
                            // Taking absolute values folds the box into one octant, so one
                            // comparison per axis covers both faces; Extent is therefore a
                            // half-size.
                            Vector3 q = Vector3.Abs(Vector3.Transform(pos[i], st.Inv));
                            if (q.X >= st.Extent.X || q.Y >= st.Extent.Y || q.Z >= st.Extent.Z)
                            {
                                continue;
                            }
                            // The ramps multiply: halfway through the fade on one axis gives 0.5,
                            // on two axes 0.25, which softens edges and corners. A fade of 0 means
                            // a hard box and must skip the division.
                            f = st.Fade > 0f ? Math.Clamp((st.Extent.X - q.X) / st.Fade, 0f, 1f) * Math.Clamp((st.Extent.Y - q.Y) / st.Fade, 0f, 1f)
                                * Math.Clamp((st.Extent.Z - q.Z) / st.Fade, 0f, 1f) : 1f;
                        }
                        else
                        {
                            float d = Vector3.Distance(pos[i], st.C);
                            if (!(d < st.R))
                            {
                                continue;
                            }
                            f = st.Fade > 0f ? Math.Clamp((st.R - d) / st.Fade, 0f, 1f) : 1f;
                        }
                        // Carving 0.7 from solid leaves 0.3, and adding 0.4 later brings it to
                        // 0.7, over the threshold again; in the other order the clamp at 1 would
                        // swallow the addition.
                        p = Math.Clamp(p + f * st.Scale, 0f, 1f);
                    }
                    power[i] = p;
                }
            }
        });
        return power;
    }

    /// <summary>A dense surface: the gyroid sin x cos y + sin y cos z + sin z cos x with a period of 24 samples, meshed at 0.</summary>
    public static float[] Gyroid(int n, int period = 24)
    {
        var power = new float[n * n * n];
        float k = 2f * MathF.PI / period;
        Parallel.For(0, n, z =>
        {
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    // Works from sample indices, not positions, so a larger n shows more periods
                    // rather than finer ones. At x = 6, y = z = 0 the angle a is a quarter turn
                    // and the value is 1.
                    float a = x * k, b = y * k, c = z * k;
                    power[x + n * (y + n * z)] = MathF.Sin(a) * MathF.Cos(b) + MathF.Sin(b) * MathF.Cos(c) + MathF.Sin(c) * MathF.Cos(a);
                }
            }
        });
        return power;
    }

    /// <summary>The balls field rounded to steps of 1/64, so that whole plateaus lie exactly at its threshold (10/64).</summary>
    public static float[] Steps(int n, Vector3[] pos)
    {
        float[] power = Balls(n, pos);
        for (int i = 0; i < power.Length; i++)
        {
            // 0.16 becomes 10.24, rounds to 10 and gives 0.15625, exactly the threshold.
            // Sixty-fourths are exact in a float, so the equality holds.
            power[i] = MathF.Round(power[i] * 64f) / 64f;
        }
        return power;
    }

    public static MetaballPointInfo[] BallList(int count, int seed, float spread)
    {
        var rng = new Random(seed);
        var balls = new MetaballPointInfo[count];
        for (int j = 0; j < count; j++)
        {
            // The initialisers draw in written order, colours included, so reordering them or
            // dropping one changes the balls that follow.
            balls[j] = new MetaballPointInfo
            {
                center = new Vector3(Next(rng, -spread, spread), Next(rng, -spread, spread), Next(rng, -spread, spread)),
                radius = Next(rng, 0.3f, 0.8f),
                density = j % 5 == 4 ? -0.5f : 1f,
                baseColor = new Vector3(Next(rng, 0, 1), Next(rng, 0, 1), Next(rng, 0, 1)),
            };
        }
        return balls;
    }

    /// <summary>
    /// Rounding to float can turn a draw just below 1 into 1, so hi itself is possible.
    /// </summary>
    private static float Next(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
}
