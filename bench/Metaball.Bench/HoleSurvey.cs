/*
 * Prints surface statistics for the two benchmark fields at two lattice sizes, as a check on mesh
 * quality and not on speed. For each combination Run samples the field, has MetaballBuilder create
 * the mesh, classifies the lattice cells itself with CountCells and looks for unmatched edges in
 * the mesh with OpenEdges. The builder and CountCells get the same samples and threshold, so the
 * cell counts and the edge count describe the same surface.
 */
using System.Numerics;
using Engine;

namespace MetaballBench;

/// <summary>
/// Counts, on the benchmark fields, the cells matched through a complemented primitive 7 and the
/// open edges of the resulting meshes (a closed surface has none).
/// </summary>
public static class HoleSurvey
{
    /// <summary>
    /// Values of the corner mask built in CountCells, each with five of the eight corners inside.
    /// For example, 107 = 1 + 2 + 8 + 32 + 64 has corners 0, 1, 3, 5 and 6 set.
    /// </summary>
    private static readonly HashSet<int> ComplementedSeven = [107, 109, 121, 151, 158, 182, 214, 233];

    public static void Run()
    {
        foreach (int n in new[] { 128, 256 })
        {
            Vector3[] pos = BenchFields.Positions(n);
            foreach (string field in new[] { "strokes", "balls" })
            {
                float[] power = field == "strokes" ? BenchFields.Strokes(n, pos) : BenchFields.Balls(n, pos);
                float t = field == "strokes" ? 0.5f : 0.15f;
                MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(n, n, n, pos, power, false, t,
                    Vector3.UnitX, Vector3.UnitY, Vector3.Zero, Environment.ProcessorCount, out Mesh m);
                (long surfaceCells, long sevens) = CountCells(n, power, t);
                long open = OpenEdges(m.Triangles);
                Console.WriteLine($"{n}^3 {field,-8}: {surfaceCells} surface cells, {sevens} complemented-7 cells, "
                    + $"{m.Triangles.Length / 3} triangles, {open} open edges");
            }
        }
    }

    private static (long Surface, long Sevens) CountCells(int n, float[] p, float t)
    {
        long surface = 0, sevens = 0;
        // A table with one entry per 8-bit mask replaces a hash lookup for each cell, of which
        // there are 255³ at n = 256.
        var isSeven = new bool[256];
        foreach (int c in ComplementedSeven)
        {
            isSeven[c] = true;
        }
        // Cells lie between samples, so each axis has n - 1 of them; going to n would read past
        // the lattice.
        for (int z = 0; z < n - 1; z++)
        {
            for (int y = 0; y < n - 1; y++)
            {
                for (int x = 0; x < n - 1; x++)
                {
                    int cfg = 0;
                    for (int k = 0; k < 8; k++)
                    {
                        // Bits 0, 1 and 2 of k are the corner's offsets in x, y and z: k = 5 is
                        // the corner at (x + 1, y, z + 1).
                        int i = (x + (k & 1)) + n * ((y + ((k >> 1) & 1)) + n * (z + (k >> 2)));
                        // A sample exactly at the threshold counts as inside.
                        if (p[i] - t >= 0)
                        {
                            cfg |= 1 << k;
                        }
                    }
                    // Masks 0 and 255 have all corners on one side, so no surface crosses the
                    // cell.
                    if (cfg != 0 && cfg != 255)
                    {
                        surface++;
                    }
                    if (isSeven[cfg])
                    {
                        sevens++;
                    }
                }
            }
        }
        return (surface, sevens);
    }

    /// <summary>
    /// Counts directed edges that lack exactly one partner running the other way. In a closed,
    /// consistently wound mesh each edge appears once as (a, b) and once as (b, a). A lone triangle
    /// gives 3, and two triangles sharing an edge in opposite directions give 4. Vertices are
    /// compared by index, so two vertices at the same position do not join.
    /// </summary>
    private static long OpenEdges(int[] tris)
    {
        var directed = new Dictionary<(int, int), int>(tris.Length);
        for (int k = 0; k < tris.Length; k += 3)
        {
            for (int s = 0; s < 3; s++)
            {
                var key = (tris[k + s], tris[k + (s + 1) % 3]);
                directed[key] = directed.GetValueOrDefault(key) + 1;
            }
        }
        long open = 0;
        foreach (((int a, int b), int count) in directed)
        {
            // A missing reverse edge reads as 0 and a repeated one as 2 or more, so both holes and
            // edges shared by too many faces are counted.
            if (count != 1 || directed.GetValueOrDefault((b, a)) != 1)
            {
                open++;
            }
        }
        return open;
    }
}
