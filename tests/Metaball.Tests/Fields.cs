/*
 * Makes repeatable input for lattice meshers: point positions and matching scalar values in flat
 * arrays. The methods keep no state, and positions and spheres share one index order, x fastest
 * and z slowest, so arrays built with equal sizes can be used together.
 */
using System.Numerics;

namespace MetaballTests;

/// <summary>Deterministic lattices for the lattice-mesher tests.</summary>
internal static class Fields
{
    public static Vector3[] RegularPositions(int nx, int ny, int nz, float step = 0.1f)
    {
        var pos = new Vector3[nx * ny * nz];
        for (int z = 0; z < nz; z++)
        {
            for (int y = 0; y < ny; y++)
            {
                for (int x = 0; x < nx; x++)
                {
                    // With nx = 4 and ny = 3, point (1, 2, 1) lands at 1 + 4 * (2 + 3 * 1) = 21.
                    pos[x + nx * (y + ny * z)] = new Vector3(x, y, z) * step;
                }
            }
        }
        return pos;
    }

    /// <summary>Summed soft spheres in lattice units, zero at the border when they fit inside.</summary>
    public static float[] Spheres(int nx, int ny, int nz, (Vector3 C, float R)[] spheres)
    {
        var p = new float[nx * ny * nz];
        for (int z = 0; z < nz; z++)
        {
            for (int y = 0; y < ny; y++)
            {
                for (int x = 0; x < nx; x++)
                {
                    float sum = 0;
                    foreach ((Vector3 c, float r) in spheres)
                    {
                        // Distances are in lattice steps, not scaled positions. Half a radius out,
                        // a sphere adds 0.5 * 0.5 = 0.25, and from the radius on nothing. A zero
                        // radius gives infinity or NaN here, which both fail the comparison and
                        // add 0.
                        float t = Vector3.Distance(new Vector3(x, y, z), c) / r;
                        sum += t < 1 ? (1 - t) * (1 - t) : 0;
                    }
                    p[x + nx * (y + ny * z)] = sum;
                }
            }
        }
        return p;
    }

    public static float[] Noise(int count, int seed, float scale = 1f)
    {
        // The fixed seed makes a failing lattice come back the same on the next run; values range
        // from 0 to scale.
        var rng = new Random(seed);
        var p = new float[count];
        for (int i = 0; i < count; i++)
        {
            p[i] = (float)rng.NextDouble() * scale;
        }
        return p;
    }
}
