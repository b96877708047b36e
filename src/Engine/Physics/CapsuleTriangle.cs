namespace Engine;

/// <summary>
/// Closed-form contact of a capsule (a segment grown by a radius) with one triangle. While the
/// segment stays off the triangle, the depth is the radius less their distance, along the line
/// between their closest points; only a segment that passes through the triangle needs the
/// general (iterative) solver.
/// </summary>
internal static class CapsuleTriangle
{
    public enum Contact
    {
        /// <summary>The capsule does not reach the triangle.</summary>
        None,

        /// <summary>Touching: <c>push</c> and <c>depth</c> are set.</summary>
        Touching,

        /// <summary>The segment meets the triangle itself; the closed form does not apply.</summary>
        Through,
    }

    /// <summary>
    /// The contact of the capsule from <paramref name="p"/> to <paramref name="q"/> with triangle
    /// abc; <paramref name="push"/> is the unit direction that separates the capsule.
    /// </summary>
    public static Contact Test(Vector3 p, Vector3 q, float radius, Vector3 a, Vector3 b, Vector3 c, out Vector3 push, out float depth)
    {
        push = Vector3.Zero;
        depth = 0f;
        if (Crosses(p, q, a, b, c))
        {
            return Contact.Through;
        }
        Vector3 onSegment = p, onTriangle = ClosestOnTriangle(p, a, b, c);
        float best = Vector3.DistanceSquared(onSegment, onTriangle);
        Consider(q, ClosestOnTriangle(q, a, b, c), ref best, ref onSegment, ref onTriangle);
        EdgeCase(p, q, a, b, ref best, ref onSegment, ref onTriangle);
        EdgeCase(p, q, b, c, ref best, ref onSegment, ref onTriangle);
        EdgeCase(p, q, c, a, ref best, ref onSegment, ref onTriangle);
        if (best >= radius * radius)
        {
            return Contact.None;
        }
        float distance = MathF.Sqrt(best);
        if (!(distance > 1e-6f))
        {
            return Contact.Through;
        }
        push = (onSegment - onTriangle) / distance;
        depth = radius - distance;
        return Contact.Touching;
    }

    private static void EdgeCase(Vector3 p, Vector3 q, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        ClosestOnSegments(p, q, e0, e1, out Vector3 s, out Vector3 t);
        Consider(s, t, ref best, ref onSegment, ref onTriangle);
    }

    private static void Consider(Vector3 s, Vector3 t, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        float d = Vector3.DistanceSquared(s, t);
        if (d < best)
        {
            best = d;
            onSegment = s;
            onTriangle = t;
        }
    }

    /// <summary>Whether the segment pq meets the triangle (touching counts).</summary>
    private static bool Crosses(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
        if ((dp > 0f && dq > 0f) || (dp < 0f && dq < 0f) || dp == dq)
        {
            return false;
        }
        Vector3 x = p + (q - p) * (dp / (dp - dq));
        // Inside when x is on the inner side of all three edges.
        return Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= 0f && Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= 0f
            && Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= 0f;
    }

    /// <summary>The point of triangle abc closest to x, by the region of the triangle x projects into.</summary>
    private static Vector3 ClosestOnTriangle(Vector3 x, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ax = x - a;
        float d1 = Vector3.Dot(ab, ax), d2 = Vector3.Dot(ac, ax);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        Vector3 bx = x - b;
        float d3 = Vector3.Dot(ab, bx), d4 = Vector3.Dot(ac, bx);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }
        Vector3 cx = x - c;
        float d5 = Vector3.Dot(ab, cx), d6 = Vector3.Dot(ac, cx);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The closest points of segments p1q1 and p2q2 (either may be a point).</summary>
    private static void ClosestOnSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float Tiny = 1e-12f;
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
