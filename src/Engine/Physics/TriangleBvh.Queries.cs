/*
 * Walks the four-wide tree for box overlaps and holds the scalar ray arithmetic whose tolerance
 * the packed ray cast shares. A query starts at node 0 and pops a stack of child codes: inner
 * nodes push their overlapping children, leaves append their triangles. Results are leaf-order
 * indices, which SourceOf maps to the source mesh, and only candidates, since no triangle itself
 * is tested.
 */
using System.Runtime.Intrinsics;

namespace Engine;

internal sealed partial class TriangleBvh
{
    private const float EdgeTolerance = 1e-5f;

    /// <summary>Adds every triangle whose leaf's bounds touch the box to <paramref name="into"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> into)
    {
        if (_packCount == 0)
        {
            return;
        }
        Vector128<float> minX = Vector128.Create(min.X), minY = Vector128.Create(min.Y), minZ = Vector128.Create(min.Z);
        Vector128<float> maxX = Vector128.Create(max.X), maxY = Vector128.Create(max.Y), maxZ = Vector128.Create(max.Z);
        Span<int> stack = stackalloc int[RayStackSize];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            // Leaf n is stored as -n - 2, so -5 is leaf 3; a packed value of 83 is then start 10,
            // count 3: triangles 10, 11 and 12.
            if (index < 0)
            {
                int packed = _packStart[-index - 2];
                for (int t = packed >> 3, end = t + (packed & 7); t < end; t++)
                {
                    into.Add(t);
                }
                continue;
            }
            ref WideNode n = ref _wide[index];
            // Strict comparisons keep boxes that merely touch; empty lanes must be masked because
            // their bounds are never written.
            Vector128<int> miss = (Vector128.GreaterThan(n.MinX, maxX) | Vector128.LessThan(n.MaxX, minX)
                | Vector128.GreaterThan(n.MinY, maxY) | Vector128.LessThan(n.MaxY, minY)
                | Vector128.GreaterThan(n.MinZ, maxZ) | Vector128.LessThan(n.MaxZ, minZ)).AsInt32()
                | Vector128.Equals(n.Child, Vector128.Create(EmptyChild));
            uint bits = (~miss).ExtractMostSignificantBits();
            if (top + 4 > RayStackSize)
            {
                throw new InvalidOperationException("Triangle tree deeper than its query stack.");
            }
            while (bits != 0)
            {
                int lane = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                stack[top++] = n.Child.GetElement(lane);
            }
        }
    }

    /// <summary>
    /// Keeps the sign while bounding the reciprocal to about 1e20, so slab distances stay ordered.
    /// </summary>
    private static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e-20f : 1e-20f) : v;

    /// <summary>Two-sided Möller–Trumbore with a small tolerance on the edges, so rays through shared edges never slip through.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A tiny determinant means a ray parallel to the plane or a triangle without area.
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
        // The sum guards the third edge, opposite corner a.
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * inv;
        // Measured in lengths of d; a hit at the origin counts.
        return t >= 0f;
    }
}
