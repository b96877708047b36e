using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// Emits the triangles of the cells between planes z and z + 1 into the slab's buffer, with
    /// slab-local vertex numbers. Edge vertex numbers come from running counts along the four sample
    /// rows around each cell row, so no per-edge index table is needed. Plane z + 1 is read from
    /// <paramref name="upper"/>, the slab's own copy when that plane belongs to the next slab. A
    /// triangle that would use an edge without a vertex (where the crossing test and the corner
    /// states disagree at the edge of float precision) is dropped.
    /// </summary>
    private void TriangleLayer(SlabOutput o, int z, PlaneRows upper)
    {
        int nx = _nx, ny = _ny;
        int[] buf = o.Triangles;
        int n = o.TriangleCount;
        ref byte countRef = ref MemoryMarshal.GetArrayDataReference(CubeCaseTable.Counts);
        ref byte edgeRef = ref MemoryMarshal.GetArrayDataReference(CubeCaseTable.Edges);
        Span<int> e = stackalloc int[12];
        ref int e0 = ref MemoryMarshal.GetReference(e);
        ref byte lowerFlags = ref _flags[z * nx * ny];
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
            // Every index below stays inside its row (x + 8 <= xe + 1 <= nx - 1).
            ref byte p00 = ref Unsafe.Add(ref lowerFlags, y * nx), p10 = ref Unsafe.Add(ref p00, nx);
            ref byte p01 = ref Unsafe.Add(ref upper.Flags, y * nx), p11 = ref Unsafe.Add(ref p01, nx);
            ref int output = ref MemoryMarshal.GetArrayDataReference(buf);
            int c00 = _rowStart[r00], c10 = _rowStart[r10], c01 = upper.Start[y], c11 = upper.Start[y + 1];
            int f00 = Unsafe.Add(ref p00, xs), f10 = Unsafe.Add(ref p10, xs), f01 = Unsafe.Add(ref p01, xs), f11 = Unsafe.Add(ref p11, xs);
            for (int x = xs; x <= xe; x++)
            {
                // Eight cells whose nine sample columns cross nothing have no vertex on any
                // edge, so all their triangles would be dropped: skip them, counts unchanged.
                while (x + 8 <= xe && ((Word(ref p00, x) | Word(ref p10, x) | Word(ref p01, x) | Word(ref p11, x)) & EdgeBytes) == 0
                    && ((Unsafe.Add(ref p00, x + 8) | Unsafe.Add(ref p10, x + 8) | Unsafe.Add(ref p01, x + 8) | Unsafe.Add(ref p11, x + 8)) & 7) == 0)
                {
                    x += 8;
                    f00 = Unsafe.Add(ref p00, x);
                    f10 = Unsafe.Add(ref p10, x);
                    f01 = Unsafe.Add(ref p01, x);
                    f11 = Unsafe.Add(ref p11, x);
                }
                int g00 = Unsafe.Add(ref p00, x + 1), g10 = Unsafe.Add(ref p10, x + 1);
                int g01 = Unsafe.Add(ref p01, x + 1), g11 = Unsafe.Add(ref p11, x + 1);
                int config = (f00 >> 3) | ((g00 >> 3) << 1) | ((f10 >> 3) << 2) | ((g10 >> 3) << 3)
                    | ((f01 >> 3) << 4) | ((g01 >> 3) << 5) | ((f11 >> 3) << 6) | ((g11 >> 3) << 7);
                int count = Unsafe.Add(ref countRef, config);
                int d00 = c00 + BitOperations.PopCount((uint)(f00 & 7));
                int d10 = c10 + BitOperations.PopCount((uint)(f10 & 7));
                int d01 = c01 + BitOperations.PopCount((uint)(f01 & 7));
                if (count != 0)
                {
                    Unsafe.Add(ref e0, 0) = Edge(f00, EdgeX, c00);
                    Unsafe.Add(ref e0, 1) = Edge(f10, EdgeX, c10);
                    Unsafe.Add(ref e0, 2) = Edge(f01, EdgeX, c01);
                    Unsafe.Add(ref e0, 3) = Edge(f11, EdgeX, c11);
                    Unsafe.Add(ref e0, 4) = Edge(f00, EdgeY, c00);
                    Unsafe.Add(ref e0, 5) = Edge(f01, EdgeY, c01);
                    Unsafe.Add(ref e0, 6) = Edge(g00, EdgeY, d00);
                    Unsafe.Add(ref e0, 7) = Edge(g01, EdgeY, d01);
                    Unsafe.Add(ref e0, 8) = Edge(f00, EdgeZ, c00);
                    Unsafe.Add(ref e0, 9) = Edge(g00, EdgeZ, d00);
                    Unsafe.Add(ref e0, 10) = Edge(f10, EdgeZ, c10);
                    Unsafe.Add(ref e0, 11) = Edge(g10, EdgeZ, d10);
                    ref byte ids = ref Unsafe.Add(ref edgeRef, config * CubeCaseTable.Stride);
                    for (int k = 0; k < count; k += 3)
                    {
                        int a = Unsafe.Add(ref e0, Unsafe.Add(ref ids, k));
                        int bb = Unsafe.Add(ref e0, Unsafe.Add(ref ids, k + 1));
                        int c = Unsafe.Add(ref e0, Unsafe.Add(ref ids, k + 2));
                        if ((a | bb | c) >= 0)
                        {
                            Unsafe.Add(ref output, n) = a;
                            Unsafe.Add(ref output, n + 1) = bb;
                            Unsafe.Add(ref output, n + 2) = c;
                            n += 3;
                        }
                    }
                }
                c00 = d00;
                c10 = d10;
                c01 = d01;
                c11 += BitOperations.PopCount((uint)(f11 & 7));
                f00 = g00;
                f10 = g10;
                f01 = g01;
                f11 = g11;
            }
        }
        o.Triangles = buf;
        o.TriangleCount = n;
    }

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
