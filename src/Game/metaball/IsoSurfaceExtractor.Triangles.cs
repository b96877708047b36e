using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// Emits the triangles of the cells between planes z and z + 1 into the slab's buffer, with
    /// slab-local vertex numbers. Edge vertex numbers come from running counts along the four sample
    /// rows around each cell row, so no per-edge index table is needed. Plane z + 1 is read from
    /// <paramref name="upper"/>, the slab's own copy when that plane belongs to the next slab. The
    /// crossing edges are exactly those whose corner states differ, so every triangle finds its
    /// vertices (those past the vertex limit are dropped at the join).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TriangleLayer(SlabOutput o, int z, PlaneRows upper)
    {
        int nx = _nx, ny = _ny;
        int[] buf = o.Triangles;
        int n = o.TriangleCount;
        ref byte countRef = ref MemoryMarshal.GetArrayDataReference(CubeCaseTable.Counts);
        ref byte edgeRef = ref MemoryMarshal.GetArrayDataReference(CubeCaseTable.Edges);
        Span<int> e = stackalloc int[12];
        ref int e0 = ref MemoryMarshal.GetReference(e);
        ref byte lowerFlags = ref FlagPlane(z);
        for (int y = 0; y < ny - 1; y++)
        {
            int r00 = y + ny * z, r10 = r00 + 1;
            int xs = Math.Min(Math.Min(_rowXMin[r00], _rowXMin[r10]), Math.Min(upper.XMin[y], upper.XMin[y + 1]));
            if (xs == int.MaxValue)
            {
                continue; // no vertex around this cell row
            }
            int xe = Math.Max(Math.Max(_rowXMax[r00], _rowXMax[r10]), Math.Max(upper.XMax[y], upper.XMax[y + 1]));
            xs = Math.Max(xs - 1, 0);
            xe = Math.Min(xe, nx - 2);
            int need = n + (xe - xs + 1) * 15;
            if (buf.Length < need)
            {
                Array.Resize(ref buf, Math.Max(need, buf.Length * 2));
            }
            // Every index below stays inside its row (at most nx - 1).
            ref byte p00 = ref Unsafe.Add(ref lowerFlags, y * nx), p10 = ref Unsafe.Add(ref p00, nx);
            ref byte p01 = ref Unsafe.Add(ref upper.Flags, y * nx), p11 = ref Unsafe.Add(ref p01, nx);
            ref int output = ref MemoryMarshal.GetArrayDataReference(buf);
            int c00 = _rowStart[r00], c10 = _rowStart[r10], c01 = upper.Start[y], c11 = upper.Start[y + 1];
            int x = xs;
            // Eight cells at a time: their corner states packed into eight configuration bytes; only
            // cells with corners on both sides (and not past xe) are looked at. The +1 words read the
            // samples x + 1 .. x + 8, all inside the row.
            for (; x <= xe && x + 8 <= nx - 1; x += 8)
            {
                ulong w00 = Word(ref p00, x), w10 = Word(ref p10, x), w01 = Word(ref p01, x), w11 = Word(ref p11, x);
                ulong e00 = w00 & EdgeBytes, e10 = w10 & EdgeBytes, e01 = w01 & EdgeBytes, e11 = w11 & EdgeBytes;
                if ((e00 | e10 | e01 | e11 | ((Word(ref p00, x + 1) | Word(ref p10, x + 1) | Word(ref p01, x + 1) | Word(ref p11, x + 1)) & EdgeBytes)) != 0)
                {
                    ulong v00 = Word(ref p00, x + 1), v10 = Word(ref p10, x + 1), v01 = Word(ref p01, x + 1);
                    ulong cfg = InsideBits(w00) | (InsideBits(v00) << 1) | (InsideBits(w10) << 2) | (InsideBits(v10) << 3)
                        | (InsideBits(w01) << 4) | (InsideBits(v01) << 5) | (InsideBits(w11) << 6) | (InsideBits(Word(ref p11, x + 1)) << 7);
                    ulong active = ~(ZeroBytes(cfg) | ZeroBytes(~cfg)) & HighBits;
                    if (x + 7 > xe)
                    {
                        active &= (1UL << (8 * (xe - x + 1))) - 1;
                    }
                    for (; active != 0; active &= active - 1)
                    {
                        int shift = BitOperations.TrailingZeroCount(active) & ~7;
                        int config = (int)(cfg >> shift) & 0xFF;
                        int count = Unsafe.Add(ref countRef, config);
                        if (count == 0)
                        {
                            continue;
                        }
                        ulong below = (1UL << shift) - 1, upTo = (below << 8) | 0xFF;
                        int f00 = (int)(w00 >> shift) & 0xFF, f10 = (int)(w10 >> shift) & 0xFF;
                        int f01 = (int)(w01 >> shift) & 0xFF, f11 = (int)(w11 >> shift) & 0xFF;
                        int g00 = (int)(v00 >> shift) & 0xFF, g10 = (int)(v10 >> shift) & 0xFF, g01 = (int)(v01 >> shift) & 0xFF;
                        Unsafe.Add(ref e0, 0) = Edge(f00, EdgeX, c00 + Count(e00 & below));
                        Unsafe.Add(ref e0, 1) = Edge(f10, EdgeX, c10 + Count(e10 & below));
                        Unsafe.Add(ref e0, 2) = Edge(f01, EdgeX, c01 + Count(e01 & below));
                        Unsafe.Add(ref e0, 3) = Edge(f11, EdgeX, c11 + Count(e11 & below));
                        Unsafe.Add(ref e0, 4) = Edge(f00, EdgeY, c00 + Count(e00 & below));
                        Unsafe.Add(ref e0, 5) = Edge(f01, EdgeY, c01 + Count(e01 & below));
                        Unsafe.Add(ref e0, 6) = Edge(g00, EdgeY, c00 + Count(e00 & upTo));
                        Unsafe.Add(ref e0, 7) = Edge(g01, EdgeY, c01 + Count(e01 & upTo));
                        Unsafe.Add(ref e0, 8) = Edge(f00, EdgeZ, c00 + Count(e00 & below));
                        Unsafe.Add(ref e0, 9) = Edge(g00, EdgeZ, c00 + Count(e00 & upTo));
                        Unsafe.Add(ref e0, 10) = Edge(f10, EdgeZ, c10 + Count(e10 & below));
                        Unsafe.Add(ref e0, 11) = Edge(g10, EdgeZ, c10 + Count(e10 & upTo));
                        n = EmitCell(ref output, n, ref e0, ref Unsafe.Add(ref edgeRef, config * CubeCaseTable.Stride), count);
                    }
                }
                c00 += Count(e00);
                c10 += Count(e10);
                c01 += Count(e01);
                c11 += Count(e11);
            }
            if (x > xe)
            {
                continue;
            }
            int h00 = Unsafe.Add(ref p00, x), h10 = Unsafe.Add(ref p10, x), h01 = Unsafe.Add(ref p01, x), h11 = Unsafe.Add(ref p11, x);
            for (; x <= xe; x++)
            {
                int g00 = Unsafe.Add(ref p00, x + 1), g10 = Unsafe.Add(ref p10, x + 1);
                int g01 = Unsafe.Add(ref p01, x + 1), g11 = Unsafe.Add(ref p11, x + 1);
                int config = (h00 >> 3) | ((g00 >> 3) << 1) | ((h10 >> 3) << 2) | ((g10 >> 3) << 3)
                    | ((h01 >> 3) << 4) | ((g01 >> 3) << 5) | ((h11 >> 3) << 6) | ((g11 >> 3) << 7);
                int count = Unsafe.Add(ref countRef, config);
                int d00 = c00 + BitOperations.PopCount((uint)(h00 & 7));
                int d10 = c10 + BitOperations.PopCount((uint)(h10 & 7));
                int d01 = c01 + BitOperations.PopCount((uint)(h01 & 7));
                if (count != 0)
                {
                    Unsafe.Add(ref e0, 0) = Edge(h00, EdgeX, c00);
                    Unsafe.Add(ref e0, 1) = Edge(h10, EdgeX, c10);
                    Unsafe.Add(ref e0, 2) = Edge(h01, EdgeX, c01);
                    Unsafe.Add(ref e0, 3) = Edge(h11, EdgeX, c11);
                    Unsafe.Add(ref e0, 4) = Edge(h00, EdgeY, c00);
                    Unsafe.Add(ref e0, 5) = Edge(h01, EdgeY, c01);
                    Unsafe.Add(ref e0, 6) = Edge(g00, EdgeY, d00);
                    Unsafe.Add(ref e0, 7) = Edge(g01, EdgeY, d01);
                    Unsafe.Add(ref e0, 8) = Edge(h00, EdgeZ, c00);
                    Unsafe.Add(ref e0, 9) = Edge(g00, EdgeZ, d00);
                    Unsafe.Add(ref e0, 10) = Edge(h10, EdgeZ, c10);
                    Unsafe.Add(ref e0, 11) = Edge(g10, EdgeZ, d10);
                    n = EmitCell(ref output, n, ref e0, ref Unsafe.Add(ref edgeRef, config * CubeCaseTable.Stride), count);
                }
                c00 = d00;
                c10 = d10;
                c01 = d01;
                c11 += BitOperations.PopCount((uint)(h11 & 7));
                h00 = g00;
                h10 = g10;
                h01 = g01;
                h11 = g11;
            }
        }
        o.Triangles = buf;
        o.TriangleCount = n;
    }

    /// <summary>Writes the triangles of one cell whose edge vertex numbers are e[0..11]; returns the new output length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int EmitCell(ref int output, int n, ref int e0, ref byte ids, int count)
    {
        for (int k = 0; k < count; k += 3)
        {
            int a = Unsafe.Add(ref e0, Unsafe.Add(ref ids, k));
            int b = Unsafe.Add(ref e0, Unsafe.Add(ref ids, k + 1));
            int c = Unsafe.Add(ref e0, Unsafe.Add(ref ids, k + 2));
            // A guard only: an edge without a vertex (-1) cannot be asked for.
            if ((a | b | c) >= 0)
            {
                Unsafe.Add(ref output, n) = a;
                Unsafe.Add(ref output, n + 1) = b;
                Unsafe.Add(ref output, n + 2) = c;
                n += 3;
            }
        }
        return n;
    }

    private const ulong LowBits = 0x0101010101010101UL;
    private const ulong HighBits = 0x8080808080808080UL;

    /// <summary>The inside bit of each of eight flag bytes, moved to bit 0 of its byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong InsideBits(ulong flags) => (flags >> 3) & LowBits;

    /// <summary>Bit 7 of each byte that is zero, exactly (no carries between bytes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ZeroBytes(ulong v) => ~(((v & 0x7F7F7F7F7F7F7F7FUL) + 0x7F7F7F7F7F7F7F7FUL) | v) & HighBits;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Count(ulong bits) => BitOperations.PopCount(bits);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Word(ref byte row, int x) => Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref row, x));

    /// <summary>Vertex number of a sample's edge along one axis, or -1 when that edge has none.</summary>
    private static int Edge(int flags, int axisBit, int rowCount)
    {
        if ((flags & axisBit) == 0)
        {
            return -1;
        }
        // Edges are numbered x, y, z within a sample.
        return rowCount + BitOperations.PopCount((uint)(flags & (axisBit - 1)));
    }
}
