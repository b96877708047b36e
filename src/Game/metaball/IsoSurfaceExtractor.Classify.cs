using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// Classifies the samples of plane <paramref name="z"/> and marks the edges to the +1 neighbours
    /// that cross the threshold, writing the plane's flags and per-row counts and x ranges. Only
    /// with <paramref name="adjust"/> are the adjusted powers written back (by the slab that owns the
    /// plane). Neighbour samples are read through <see cref="Adjusted"/>, which is idempotent, so it
    /// does not matter whether their owner has already written their adjusted value.
    /// </summary>
    private bool ClassifyPlane(int z, ref byte planeFlags, Span<int> rowCount, Span<int> rowXMin, Span<int> rowXMax, bool adjust)
    {
        bool nonFinite = false;
        int nx = _nx, ny = _ny, nz = _nz;
        int plane = nx * ny;
        float t = _threshold;
        float tAdj = t + 0.001f;
        float[] power = _power;
        bool hasZ = z + 1 < nz;
        for (int y = 0; y < ny; y++)
        {
            bool hasY = y + 1 < ny;
            int b = (y + ny * z) * nx;
            ref byte flags = ref Unsafe.Add(ref planeFlags, y * nx);
            int count = 0, xMin = int.MaxValue, xMax = -1;
            int x = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                x = ClassifyRowVector(b, ref flags, nx, hasY, hasZ, adjust, ref count, ref xMin, ref xMax, ref nonFinite);
            }
            for (; x < nx; x++)
            {
                int i = b + x;
                float p = power[i];
                nonFinite |= !float.IsFinite(p);
                float d = p - t;
                int f = 0;
                if (d >= 0f)
                {
                    f = Inside;
                    if (d < 0.001f)
                    {
                        // Keeps vertices off the grid points.
                        p = tAdj;
                        if (adjust)
                        {
                            power[i] = p;
                        }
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
                Unsafe.Add(ref flags, x) = (byte)f;
                if ((f & 7) != 0)
                {
                    count += BitOperations.PopCount((uint)(f & 7));
                    xMin = Math.Min(xMin, x);
                    xMax = x;
                }
            }
            rowCount[y] = count;
            rowXMin[y] = xMin;
            rowXMax[y] = xMax;
        }
        return nonFinite;
    }

    /// <summary>
    /// The same classification eight samples at a time, for every sample whose +x neighbour is in
    /// the row; returns where the scalar loop takes over. Lane arithmetic is the scalar arithmetic.
    /// </summary>
    private int ClassifyRowVector(int b, ref byte flags, int nx, bool hasY, bool hasZ, bool adjust, ref int count, ref int xMin, ref int xMax,
        ref bool nonFinite)
    {
        var infinity = Vector256.Create(float.PositiveInfinity);
        Vector256<float> notFinite = Vector256<float>.Zero;
        ref float power = ref MemoryMarshal.GetArrayDataReference(_power);
        var t = Vector256.Create(_threshold);
        var tAdj = Vector256.Create(_threshold + 0.001f);
        var near = Vector256.Create(0.001f);
        int plane = nx * _ny;
        // On one thread positions are read by the vertex pass two planes later: ask for them now,
        // while it is known which are needed, so they are in cache by then.
        bool prefetch = adjust && OnePass && _positionMap != null && Sse.IsSupported;
        int x = 0;
        // The +x neighbour load of the last lane may reach the next row's first sample (read only,
        // masked out below); the lattice's very last samples are left to the scalar loop.
        int end = b + nx + 1 <= _power.Length ? nx : nx - 1;
        for (; x + 8 <= end; x += 8)
        {
            int i = b + x;
            Vector256<float> p = Vector256.LoadUnsafe(ref power, (nuint)i);
            Vector256<float> px = Vector256.LoadUnsafe(ref power, (nuint)(i + 1));
            Vector256<float> py = hasY ? Vector256.LoadUnsafe(ref power, (nuint)(i + nx)) : p;
            Vector256<float> pz = hasZ ? Vector256.LoadUnsafe(ref power, (nuint)(i + plane)) : p;
            notFinite |= ~Vector256.LessThan(Vector256.Abs(p), infinity);
            Vector256<float> d = p - t;
            // Most groups lie with all their +1 neighbours clearly on one side: no sample moves and
            // no edge crosses (a NaN anywhere takes the full path).
            Vector256<float> dx = px - t, dy = py - t, dz = pz - t;
            Vector256<float> zero = Vector256<float>.Zero;
            Vector256<float> outside = Vector256.LessThan(d, zero) & Vector256.LessThan(dx, zero)
                & Vector256.LessThan(dy, zero) & Vector256.LessThan(dz, zero);
            if (outside.ExtractMostSignificantBits() == 0xFFu)
            {
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref flags, x), 0UL);
                continue;
            }
            Vector256<float> deep = Vector256.GreaterThanOrEqual(d, near) & Vector256.GreaterThanOrEqual(dx, near)
                & Vector256.GreaterThanOrEqual(dy, near) & Vector256.GreaterThanOrEqual(dz, near);
            if (deep.ExtractMostSignificantBits() == 0xFFu)
            {
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref flags, x), AllInside);
                continue;
            }
            Vector256<float> inside = Vector256.GreaterThanOrEqual(d, Vector256<float>.Zero);
            Vector256<float> move = inside & Vector256.LessThan(d, near);
            if (move != Vector256<float>.Zero)
            {
                p = Vector256.ConditionalSelect(move, tAdj, p);
                if (adjust)
                {
                    p.StoreUnsafe(ref power, (nuint)i);
                }
            }
            Vector256<float> dr = p - t;
            uint ex = Crossings(dr, px, t, tAdj, near);
            if (x + 8 == nx)
            {
                ex &= 0x7Fu;
            }
            uint ey = hasY ? Crossings(dr, py, t, tAdj, near) : 0u;
            uint ez = hasZ ? Crossings(dr, pz, t, tAdj, near) : 0u;
            uint ein = inside.ExtractMostSignificantBits();
            ulong bytes = Spread[ex] | (Spread[ey] << 1) | (Spread[ez] << 2) | (Spread[ein] << 3);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref flags, x), bytes);
            uint any = ex | ey | ez;
            if (any != 0)
            {
                count += BitOperations.PopCount(ex) + BitOperations.PopCount(ey) + BitOperations.PopCount(ez);
                int first = BitOperations.TrailingZeroCount(any), last = 31 - BitOperations.LeadingZeroCount(any);
                xMin = Math.Min(xMin, x + first);
                xMax = x + last;
                if (prefetch)
                {
                    PrefetchPositions(i + first, i + last, ey != 0 ? nx : 0, ez != 0 ? plane : 0);
                }
            }
        }
        nonFinite |= notFinite != Vector256<float>.Zero;
        return x;
    }

    /// <summary>Requests the position map lines of samples first..last and of their +y and +z neighbours (offsets 0 for none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void PrefetchPositions(int first, int last, int yOffset, int zOffset)
    {
        // A prefetch never faults, so a stale address after a heap move would only waste the hint.
        ref Vector3 map = ref MemoryMarshal.GetArrayDataReference(_positionMap!);
        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref map, first)));
        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref map, last)));
        if (yOffset != 0)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref map, first + yOffset)));
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref map, last + yOffset)));
        }
        if (zOffset != 0)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref map, first + zOffset)));
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref map, last + zOffset)));
        }
    }

    private static uint Crossings(Vector256<float> dr, Vector256<float> u, Vector256<float> t, Vector256<float> tAdj, Vector256<float> near)
    {
        Vector256<float> du = u - t;
        Vector256<float> move = Vector256.GreaterThanOrEqual(du, Vector256<float>.Zero) & Vector256.LessThan(du, near);
        du = Vector256.ConditionalSelect(move, tAdj, u) - t;
        return Vector256.LessThan(dr * du, Vector256<float>.Zero).ExtractMostSignificantBits();
    }

    private const ulong AllInside = 0x0808080808080808UL;

    /// <summary>Byte k of entry m is bit k of m: lane masks to per-sample flag bytes.</summary>
    private static readonly ulong[] Spread = MakeSpread();

    private static ulong[] MakeSpread()
    {
        var table = new ulong[256];
        for (int m = 0; m < 256; m++)
        {
            for (int k = 0; k < 8; k++)
            {
                table[m] |= (ulong)((m >> k) & 1) << (8 * k);
            }
        }
        return table;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Adjusted(float p, float t, float tAdj)
    {
        float d = p - t;
        return d >= 0f && d < 0.001f ? tAdj : p;
    }
}
