namespace Engine;

/// <summary>
/// A bounding-volume tree over a mesh collider's triangles, in the collider's host frame. Rays,
/// the character's sweeps and trigger overlaps use it instead of one library proxy per triangle,
/// so a mesh that changes every stroke is rebuilt in a few milliseconds. Built by splitting the
/// centroid bounds at their middle along the longest axis (falling back to the median), with up to
/// four triangles per leaf. Read-only once built.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;
    private const float EdgeTolerance = 1e-5f;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;   // first triangle (leaf) or right child (inner; the left child follows this node)
        public int Count;   // triangles in a leaf; 0 for an inner node
    }

    private readonly Vector3[] _a;
    private readonly Vector3[] _b;
    private readonly Vector3[] _c;
    private readonly int[] _source;
    private Node[] _nodes;
    private int _nodeCount;

    /// <summary>
    /// <paramref name="vertices"/> are already in the host frame; <paramref name="triangles"/> holds
    /// three vertex indices per kept triangle and <paramref name="source"/> its index in the source mesh.
    /// </summary>
    public TriangleBvh(Vector3[] vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<int> source)
    {
        int n = source.Length;
        _a = new Vector3[n];
        _b = new Vector3[n];
        _c = new Vector3[n];
        _source = new int[n];
        var order = new int[n];
        var centroids = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            Vector3 a = vertices[triangles[3 * i]], b = vertices[triangles[3 * i + 1]], c = vertices[triangles[3 * i + 2]];
            centroids[i] = (a + b + c) / 3f;
        }
        _nodes = new Node[Math.Max(1, 2 * n / LeafSize + 2)];
        if (n > 0)
        {
            Build(order, centroids, 0, n);
        }
        // Store the triangles in leaf order so a leaf reads one contiguous run.
        for (int i = 0; i < n; i++)
        {
            int t = order[i];
            _a[i] = vertices[triangles[3 * t]];
            _b[i] = vertices[triangles[3 * t + 1]];
            _c[i] = vertices[triangles[3 * t + 2]];
            _source[i] = source[t];
        }
        RefitBounds();
    }

    public int TriangleCount => _source.Length;

    public Vector3 Min => _nodeCount > 0 ? _nodes[0].Min : Vector3.Zero;

    public Vector3 Max => _nodeCount > 0 ? _nodes[0].Max : Vector3.Zero;

    public int SourceOf(int triangle) => _source[triangle];

    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _a[triangle];
        b = _b[triangle];
        c = _c[triangle];
    }

    private int Build(int[] order, Vector3[] centroids, int start, int count)
    {
        int index = _nodeCount++;
        if (index >= _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
        }
        if (count <= LeafSize)
        {
            _nodes[index] = new Node { Start = start, Count = count };
            return index;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            min = Vector3.Min(min, centroids[order[i]]);
            max = Vector3.Max(max, centroids[order[i]]);
        }
        Vector3 extent = max - min;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float split = (Axis(min, axis) + Axis(max, axis)) * 0.5f;
        int mid = Partition(order, centroids, start, count, axis, split);
        if (mid - start < count / 4 || start + count - mid < count / 4)
        {
            // Lopsided (an outlier, or centroids on one point): split at the median instead, which
            // keeps the depth logarithmic and the traversal stacks small.
            var keys = new float[count];
            for (int i = 0; i < count; i++)
            {
                keys[i] = Axis(centroids[order[start + i]], axis);
            }
            keys.AsSpan().Sort(order.AsSpan(start, count));
            mid = start + count / 2;
        }
        Build(order, centroids, start, mid - start);
        int right = Build(order, centroids, mid, start + count - mid);
        _nodes[index] = new Node { Start = right, Count = 0 };
        return index;
    }

    private static int Partition(int[] order, Vector3[] centroids, int start, int count, int axis, float split)
    {
        int i = start, j = start + count - 1;
        while (i <= j)
        {
            if (Axis(centroids[order[i]], axis) < split)
            {
                i++;
            }
            else
            {
                (order[i], order[j]) = (order[j], order[i]);
                j--;
            }
        }
        return i;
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
                    min = Vector3.Min(min, Vector3.Min(_a[t], Vector3.Min(_b[t], _c[t])));
                    max = Vector3.Max(max, Vector3.Max(_a[t], Vector3.Max(_b[t], _c[t])));
                }
                // Padded so that a ray lying exactly in a box face (an axis-aligned ray through a
                // grid line) still enters the box.
                Vector3 pad = (max - min) * 1e-4f + new Vector3(1e-5f * (1f + MathF.Max(max.Length(), min.Length())));
                node.Min = min - pad;
                node.Max = max + pad;
            }
            else if (node.Count == 0 && i + 1 < _nodeCount)
            {
                ref Node left = ref _nodes[i + 1];
                ref Node right = ref _nodes[node.Start];
                node.Min = Vector3.Min(left.Min, right.Min);
                node.Max = Vector3.Max(left.Max, right.Max);
            }
        }
    }

    /// <summary>Nearest two-sided hit within <paramref name="maxDistance"/>; the normal faces the ray.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out int triangle, out Vector3 normal)
    {
        distance = maxDistance;
        triangle = -1;
        normal = default;
        if (_nodeCount == 0 || _source.Length == 0)
        {
            return false;
        }
        // No exact zeros: 0 · ∞ would make the slab test NaN for rays along an axis.
        Vector3 inv = new(1f / NonZero(direction.X), 1f / NonZero(direction.Y), 1f / NonZero(direction.Z));
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref Node node = ref _nodes[index];
            if (!RayBox(origin, inv, node.Min, node.Max, distance))
            {
                continue;
            }
            if (node.Count > 0)
            {
                for (int t = node.Start; t < node.Start + node.Count; t++)
                {
                    if (RayTriangle(origin, direction, _a[t], _b[t], _c[t], out float d) && d < distance)
                    {
                        distance = d;
                        triangle = t;
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Start;
                stack[top++] = index + 1;
            }
        }
        if (triangle < 0)
        {
            return false;
        }
        Vector3 n = Vector3.Normalize(Vector3.Cross(_b[triangle] - _a[triangle], _c[triangle] - _a[triangle]));
        normal = Vector3.Dot(n, direction) > 0f ? -n : n;
        return true;
    }

    /// <summary>Adds every triangle whose bounds touch the box to <paramref name="into"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> into)
    {
        if (_nodeCount == 0 || _source.Length == 0)
        {
            return;
        }
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref Node node = ref _nodes[index];
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y
                || node.Min.Z > max.Z || node.Max.Z < min.Z)
            {
                continue;
            }
            if (node.Count > 0)
            {
                for (int t = node.Start; t < node.Start + node.Count; t++)
                {
                    into.Add(t);
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Start;
                stack[top++] = index + 1;
            }
        }
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e-20f : 1e-20f) : v;

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static bool RayBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        Vector3 t0 = (min - o) * inv, t1 = (max - o) * inv;
        Vector3 near = Vector3.Min(t0, t1), far = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        // A little slack so rays grazing a box face are not lost to rounding.
        return enter <= exit + 1e-5f * (1f + MathF.Abs(exit));
    }

    /// <summary>Two-sided Möller–Trumbore with a small tolerance on the edges, so rays through shared edges never slip through.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance)
        {
            return false;
        }
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
