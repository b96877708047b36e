namespace Engine;

internal sealed partial class TriangleBvh
{
    private const float EdgeTolerance = 1e-5f;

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
                    ref Tri tri = ref _tris[t];
                    if (RayTriangle(origin, direction, tri.A, tri.B, tri.C, out float d) && d < distance)
                    {
                        distance = d;
                        triangle = t;
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                // Nearer child last, so it is visited first and its hit prunes the other.
                bool rightFirst = Axis(direction, -node.Count) < 0f;
                stack[top++] = rightFirst ? index + 1 : node.Start;
                stack[top++] = rightFirst ? node.Start : index + 1;
            }
        }
        if (triangle < 0)
        {
            return false;
        }
        ref Tri hit = ref _tris[triangle];
        Vector3 n = Vector3.Normalize(Vector3.Cross(hit.B - hit.A, hit.C - hit.A));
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
