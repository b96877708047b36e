using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A bounding-volume tree over a mesh collider's triangles, in the collider's host frame. Rays,
/// the character's sweeps and trigger overlaps use it instead of one library proxy per triangle,
/// so a mesh that changes every stroke is rebuilt in a few milliseconds. Built by splitting the
/// centroid bounds at their middle along the longest axis (falling back to the median), with up to
/// four triangles per leaf, then collapsed into a four-wide tree that rays and box queries walk.
/// Read-only once built.
/// </summary>
// Skipped zeroing: the traversal stacks are written before they are read.
[System.Runtime.CompilerServices.SkipLocalsInit]
internal sealed partial class TriangleBvh
{
    private const int LeafSize = 4;

    internal struct Tri
    {
        public Vector3 A;
        public Vector3 B;
        public Vector3 C;
    }

    internal struct TriUv
    {
        public Vector2 A;
        public Vector2 B;
        public Vector2 C;
    }

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;   // first triangle (leaf) or right child (inner; the left child follows this node)
        // Triangles in a leaf (at least one); for an inner node minus its split axis (0, -1, -2),
        // the left child holding the lower side. Packed so a node is 32 bytes, two to a cache line.
        public int Count;
    }

    // Interleaved so a leaf's triangles come in one run of memory. All arrays belong to the
    // buffers, which may be longer than the counts say.
    private readonly MeshShapeBuffers _buffers;
    private Tri[] _tris;
    private TriUv[]? _uvs;
    private int[] _source;
    private int _triCount;
    private Node[] _nodes = [];   // the binary tree, only while building
    private int _nodeCount;

    /// <summary>
    /// <paramref name="vertices"/> are already in the host frame; <paramref name="triangles"/> holds
    /// three vertex indices per kept triangle and <paramref name="source"/> its index in the source mesh.
    /// </summary>
    /// The tree's arrays come from <paramref name="buffers"/> (fresh ones when none are given).
    public TriangleBvh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<int> source, Vector2[]? uvs = null,
        MeshShapeBuffers? buffers = null)
    {
        int n = source.Length;
        _buffers = buffers ?? new MeshShapeBuffers();
        _triCount = n;
        // Written in full below: no clearing needed.
        _tris = MeshShapeBuffers.Fit(ref _buffers.Tris, n);
        _uvs = uvs is null ? null : MeshShapeBuffers.Fit(ref _buffers.Uvs, n);
        _source = MeshShapeBuffers.Fit(ref _buffers.TreeSource, n);
        // Scratch from the pool: a sculpted mesh rebuilds after every stroke, and fresh large
        // arrays each time would keep the collector busy.
        int[] order = ArrayPool<int>.Shared.Rent(Math.Max(1, n));
        Vector3[] centroids = ArrayPool<Vector3>.Shared.Rent(Math.Max(1, n));
        try
        {
            for (int i = 0; i < n; i++)
            {
                order[i] = i;
                Vector3 a = vertices[triangles[3 * i]], b = vertices[triangles[3 * i + 1]], c = vertices[triangles[3 * i + 2]];
                centroids[i] = (a + b + c) / 3f;
            }
            // The binary tree is only a step toward the wide one (which every query walks), so it
            // lives in a pooled array: a tree over n triangles has at most 2n - 1 nodes.
            _nodes = ArrayPool<Node>.Shared.Rent(Math.Max(1, 2 * n));
            if (n > 0)
            {
                Build(order, centroids, 0, n);
            }
            StoreInLeafOrder(vertices, triangles, source, uvs, order);
            if (n > 0)
            {
                RefitBounds();
                Min = _nodes[0].Min;
                Max = _nodes[0].Max;
                BuildWide();
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(order);
            ArrayPool<Vector3>.Shared.Return(centroids);
            ArrayPool<Node>.Shared.Return(_nodes);
            _nodes = [];
        }
    }

    private void StoreInLeafOrder(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<int> source, Vector2[]? uvs, int[] order)
    {
        int n = source.Length;
        // Store the triangles in leaf order so a leaf reads one contiguous run.
        for (int i = 0; i < n; i++)
        {
            int t = order[i];
            int ia = triangles[3 * t], ib = triangles[3 * t + 1], ic = triangles[3 * t + 2];
            _tris[i] = new Tri { A = vertices[ia], B = vertices[ib], C = vertices[ic] };
            if (_uvs is not null)
            {
                // Beside the triangle in leaf order, so a hit reads its uvs without touching the mesh.
                _uvs[i] = new TriUv { A = uvs![ia], B = uvs[ib], C = uvs[ic] };
            }
            _source[i] = source[t];
        }
    }

    public int TriangleCount => _triCount;

    /// <summary>
    /// The buffers go back to be reused by another tree; this one answers no query from now on
    /// (as if it had no triangles), so a stale reference cannot read another mesh's triangles.
    /// </summary>
    public MeshShapeBuffers Release()
    {
        _triCount = 0;
        _packCount = 0;
        _wideCount = 0;
        _tris = [];
        _uvs = null;
        _source = [];
        _packs = [];
        _packStart = [];
        _wide = [];
        return _buffers;
    }

    /// <summary>Bounds of all the triangles (zero when there are none).</summary>
    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public int SourceOf(int triangle) => _source[triangle];

    public bool HasUvs => _uvs is not null;

    /// <summary>Texture coordinate inside a triangle for barycentric <paramref name="weights"/>.</summary>
    public Vector2 UvAt(int triangle, Vector3 weights)
    {
        if (_uvs is null)
        {
            return Vector2.Zero;
        }
        ref TriUv uv = ref _uvs[triangle];
        return uv.A * weights.X + uv.B * weights.Y + uv.C * weights.Z;
    }

    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        ref Tri t = ref _tris[triangle];
        a = t.A;
        b = t.B;
        c = t.C;
    }

    private int Build(int[] order, Vector3[] centroids, int start, int count)
    {
        int index = _nodeCount++;
        if (count <= LeafSize)
        {
            _nodes[index] = new Node { Start = start, Count = count };
            return index;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            min = Vector3.Min(min, centroids[i]);
            max = Vector3.Max(max, centroids[i]);
        }
        Vector3 extent = max - min;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float split = (Axis(min, axis) + Axis(max, axis)) * 0.5f;
        int mid = Partition(order, centroids, start, count, axis, split);
        if (mid - start < count / 4 || start + count - mid < count / 4)
        {
            // Lopsided (an outlier, or centroids on one point): split at the median instead, which
            // keeps the depth logarithmic and the traversal stacks small.
            SortByAxis(order, centroids, start, count, axis);
            mid = start + count / 2;
        }
        Build(order, centroids, start, mid - start);
        int right = Build(order, centroids, mid, start + count - mid);
        _nodes[index] = new Node { Start = right, Count = -axis };
        return index;
    }

    // The centroids move with their triangles, so the scans above read them in one run. Both ends
    // close in and swap only misplaced pairs: a mesh whose triangles already lie in spatial order
    // (a grid, a sculpt) partitions with next to no swaps and predictable branches.
    private static int Partition(int[] order, Vector3[] centroids, int start, int count, int axis, float split)
    {
        int i = start, j = start + count - 1;
        while (true)
        {
            while (i <= j && Component(ref centroids[i], axis) < split)
            {
                i++;
            }
            while (i <= j && !(Component(ref centroids[j], axis) < split))
            {
                j--;
            }
            if (i >= j)
            {
                return i;
            }
            (order[i], order[j]) = (order[j], order[i]);
            (centroids[i], centroids[j]) = (centroids[j], centroids[i]);
            i++;
            j--;
        }
    }

    private static float Component(ref Vector3 v, int axis) => Unsafe.Add(ref Unsafe.As<Vector3, float>(ref v), axis);

    private static void SortByAxis(int[] order, Vector3[] centroids, int start, int count, int axis)
    {
        float[] keys = ArrayPool<float>.Shared.Rent(count);
        int[] rank = ArrayPool<int>.Shared.Rent(count);
        int[] movedOrder = ArrayPool<int>.Shared.Rent(count);
        Vector3[] movedCentroids = ArrayPool<Vector3>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
        {
            keys[i] = Axis(centroids[start + i], axis);
            rank[i] = i;
        }
        keys.AsSpan(0, count).Sort(rank.AsSpan(0, count));
        for (int i = 0; i < count; i++)
        {
            movedOrder[i] = order[start + rank[i]];
            movedCentroids[i] = centroids[start + rank[i]];
        }
        movedOrder.AsSpan(0, count).CopyTo(order.AsSpan(start, count));
        movedCentroids.AsSpan(0, count).CopyTo(centroids.AsSpan(start, count));
        ArrayPool<float>.Shared.Return(keys);
        ArrayPool<int>.Shared.Return(rank);
        ArrayPool<int>.Shared.Return(movedOrder);
        ArrayPool<Vector3>.Shared.Return(movedCentroids);
    }

    private void RefitBounds()
    {
        // Children come after their parent, so a backward pass sees children first.
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref Node node = ref _nodes[i];
            if (node.Count > 0)
            {
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                for (int t = node.Start; t < node.Start + node.Count; t++)
                {
                    ref Tri tri = ref _tris[t];
                    min = Vector3.Min(min, Vector3.Min(tri.A, Vector3.Min(tri.B, tri.C)));
                    max = Vector3.Max(max, Vector3.Max(tri.A, Vector3.Max(tri.B, tri.C)));
                }
                // Padded so that a ray lying exactly in a box face (an axis-aligned ray through a
                // grid line) still enters the box.
                Vector3 pad = (max - min) * 1e-4f + new Vector3(1e-5f * (1f + MathF.Max(max.Length(), min.Length())));
                node.Min = min - pad;
                node.Max = max + pad;
            }
            else if (i + 1 < _nodeCount)
            {
                ref Node left = ref _nodes[i + 1];
                ref Node right = ref _nodes[node.Start];
                node.Min = Vector3.Min(left.Min, right.Min);
                node.Max = Vector3.Max(left.Max, right.Max);
            }
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
