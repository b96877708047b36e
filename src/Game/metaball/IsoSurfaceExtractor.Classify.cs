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
    /// plane). An edge crosses exactly where its ends' inside bits differ, the bits the triangle pass
    /// reads (so no cell ever asks for an edge without a vertex); moving a sample never changes its
    /// side, so it does not matter whether a neighbour's owner has already moved it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
                bool inside = d >= 0f;
                if (x + 1 < nx && inside != (power[i + 1] - t >= 0f))
                {
                    f |= EdgeX;
                }
                if (hasY && inside != (power[i + nx] - t >= 0f))
                {
                    f |= EdgeY;
                }
                if (hasZ && inside != (power[i + plane] - t >= 0f))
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
    /// the row; returns where the scalar loop takes over. Lane tests are the scalar tests.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ClassifyRowVector(int b, ref byte flags, int nx, bool hasY, bool hasZ, bool adjust, ref int count, ref int xMin, ref int xMax,
        ref bool nonFinite)
    {
        var infinity = Vector256.Create(float.PositiveInfinity);
        Vector256<float> notFinite = Vector256<float>.Zero;
        ref float power = ref MemoryMarshal.GetArrayDataReference(_power);
        var t = Vector256.Create(_threshold);
        var tAdj = Vector256.Create(_threshold + 0.001f);
        var near = Vector256.Create(0.001f);
        // Read once: compiled before the type's statics are known to be set, a static read in the
        // loop would go through an initialisation check every time.
        ulong[] spread = Spread;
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
            uint ein = inside.ExtractMostSignificantBits();
            uint ex = ein ^ Vector256.GreaterThanOrEqual(dx, zero).ExtractMostSignificantBits();
            if (x + 8 == nx)
            {
                ex &= 0x7Fu;
            }
            uint ey = hasY ? ein ^ Vector256.GreaterThanOrEqual(dy, zero).ExtractMostSignificantBits() : 0u;
            uint ez = hasZ ? ein ^ Vector256.GreaterThanOrEqual(dz, zero).ExtractMostSignificantBits() : 0u;
            ulong bytes = spread[ex] | (spread[ey] << 1) | (spread[ez] << 2) | (spread[ein] << 3);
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

}
