using System.Numerics;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// Classifies one slab's samples and marks the edges to the +1 neighbours that cross the
    /// threshold. Neighbour samples are read through <see cref="Adjusted"/>, which is idempotent, so
    /// it does not matter whether the slab that owns them has already written their adjusted value.
    /// </summary>
    private void ClassifySlab(int slab)
    {
        int nx = _nx, ny = _ny, nz = _nz;
        int plane = nx * ny;
        float t = _threshold;
        float tAdj = t + 0.001f;
        float[] power = _power;
        byte[] flags = _flags;
        for (int z = _slabZ[slab]; z < _slabZ[slab + 1]; z++)
        {
            bool hasZ = z + 1 < nz;
            for (int y = 0; y < ny; y++)
            {
                bool hasY = y + 1 < ny;
                int row = y + ny * z;
                int b = row * nx;
                int count = 0, xMin = int.MaxValue, xMax = -1;
                for (int x = 0; x < nx; x++)
                {
                    int i = b + x;
                    float p = power[i];
                    float d = p - t;
                    int f = 0;
                    if (d >= 0f)
                    {
                        f = Inside;
                        if (d < 0.001f)
                        {
                            // Keeps vertices off the grid points.
                            p = tAdj;
                            power[i] = p;
                        }
                    }
                    float dr = p - t;
                    if (x + 1 < nx && dr * (Adjusted(power[i + 1], t, tAdj) - t) < 0f)
                    {
                        f |= EdgeX;
                    }
                    if (hasY && dr * (Adjusted(power[i + nx], t, tAdj) - t) < 0f)
                    {
                        f |= EdgeY;
                    }
                    if (hasZ && dr * (Adjusted(power[i + plane], t, tAdj) - t) < 0f)
                    {
                        f |= EdgeZ;
                    }
                    flags[i] = (byte)f;
                    if ((f & 7) != 0)
                    {
                        count += BitOperations.PopCount((uint)(f & 7));
                        xMin = Math.Min(xMin, x);
                        xMax = x;
                    }
                }
                _rowCount[row] = count;
                _rowXMin[row] = xMin;
                _rowXMax[row] = xMax;
            }
        }
    }

    private static float Adjusted(float p, float t, float tAdj)
    {
        float d = p - t;
        return d >= 0f && d < 0.001f ? tAdj : p;
    }
}
