/*
 * Generates the repeatable input data that the metaball benchmarks and the hole survey share.
 * Positions lays out an n × n × n lattice, and Strokes and Balls sample a scalar field at those
 * positions, so they must be given the same n that built the array. Samples are stored with x
 * running fastest, then y, then z. Random values are drawn sequentially from a seeded generator
 * before the parallel loops start, which keeps the result independent of thread scheduling.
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
        // There are n - 1 gaps between n samples, so n must be at least 2; n = 128 gives a step of
        // 4/127.
        float step = 4f / (n - 1);
        // Each z owns a separate slice of the array, so the parallel writes never overlap and need
        // no lock.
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
            // Strokes 3, 7, 11 and so on get a scale of -1 and carve; the others add.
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
                        // Skipped border samples keep the zero that the new array starts with, so
                        // for a positive threshold the surface closes before it reaches the
                        // lattice edge.
                        continue;
                    }
                    float p = 0;
                    foreach ((Vector3 c, float r, float fade, float scale) in strokes)
                    {
                        float d = Vector3.Distance(pos[i], c);
                        if (d < r)
                        {
                            // With r = 0.5, fade = 0.2 and d = 0.4 the ramp gives 0.1 / 0.2 = 0.5.
                            // Clamping after each stroke makes their order matter: two full adds
                            // and then a full carve give 1, 1, 0, whereas clamping only the final
                            // sum would leave 1.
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
        MetaballPointInfo[] balls = BallList(40, seed, 1.2f);
        var power = new float[pos.Length];
        Parallel.For(0, n, z =>
        {
            // The flat range covers one z layer: for n = 128, z = 1 runs from 16,384 to 32,767.
            for (int i = n * n * z; i < n * n * (z + 1); i++)
            {
                float p = 0;
                foreach (MetaballPointInfo b in balls)
                {
                    p += MetaballBuilder.CalcPower(pos[i] - b.center, b.radius, b.density);
                }
                power[i] = p;
            }
        });
        return power;
    }

    /// <summary>
    /// The same count, seed and spread give the same balls. Every fifth ball (j = 4, 9, ...) has a
    /// density of -0.5 and subtracts from the field. The order of the initialisers fixes which
    /// random draw goes to which member, so reordering them changes the benchmark data.
    /// </summary>
    public static MetaballPointInfo[] BallList(int count, int seed, float spread)
    {
        var rng = new Random(seed);
        var balls = new MetaballPointInfo[count];
        for (int j = 0; j < count; j++)
        {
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
    /// Uses up exactly one draw per call and scales it from lo towards hi.
    /// </summary>
    private static float Next(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
}
