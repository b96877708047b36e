/*
 * Cuts a convex piece in two by clipping its triangles against a plane and closing the opening on
 * both sides. Corners are a flat list, three to a triangle. Cut sends each clipped triangle
 * through Fan to the side it belongs to and gathers the points lying on the plane; Cap then welds
 * those, orders them by angle around their centre and adds the closing triangles. The angular
 * ordering relies on the piece being convex, since only then is the cross-section a single convex
 * outline.
 */
namespace Engine;

public static partial class ConvexSplitter
{
    /// <summary>Splits a piece by the plane n·p = d into the part in front (n·p ≥ d) and behind, capping both.</summary>
    internal static void Cut(Piece source, Vec3 n, float d, out Piece front, out Piece back)
    {
        front = new Piece();
        back = new Piece();
        var cut = new List<Vec3>();
        // A plane cuts a triangle into at most a triangle and a quad, so four corners suffice.
        // Allocated outside the loop so the stack does not grow with each triangle.
        Span<Vec3> fp = stackalloc Vec3[4];
        Span<Vec3> bp = stackalloc Vec3[4];
        List<Vec3> c = source.Corners;
        for (int i = 0; i < c.Count; i += 3)
        {
            int fc = 0, bc = 0;
            for (int k = 0; k < 3; k++)
            {
                Vec3 cur = c[i + k], next = c[i + (k + 1) % 3];
                float dc = Vec3.Dot(n, cur) - d, dn = Vec3.Dot(n, next) - d;
                // A corner exactly on the plane belongs to both sides. The crossing test below is
                // strict, so such a corner is not added a second time.
                if (dc >= 0f) fp[fc++] = cur;
                if (dc <= 0f) bp[bc++] = cur;
                if (dc == 0f) cut.Add(cur);
                if ((dc > 0f && dn < 0f) || (dc < 0f && dn > 0f))
                {
                    // With dc = 2 and dn = -1 the crossing lies 2/3 of the way to next. The signs
                    // differ, so the divisor cannot be zero.
                    Vec3 x = cur + (next - cur) * (dc / (dc - dn));
                    fp[fc++] = x;
                    bp[bc++] = x;
                    cut.Add(x);
                }
            }
            Fan(fp[..fc], front.Corners);
            Fan(bp[..bc], back.Corners);
        }
        Cap(cut, n, back.Corners, front.Corners);
    }

    /// <summary>
    /// Keeps the polygon's winding; fewer than three corners add nothing.
    /// </summary>
    private static void Fan(ReadOnlySpan<Vec3> polygon, List<Vec3> into)
    {
        for (int k = 1; k + 1 < polygon.Length; k++) AddTriangle(into, polygon[0], polygon[k], polygon[k + 1]);
    }

    private static void AddTriangle(List<Vec3> into, Vec3 a, Vec3 b, Vec3 c)
    {
        // Drops slivers with an area under about 5e-8, whose normal would be unreliable.
        if (Vec3.Cross(b - a, c - a).LengthSquared() < 1e-14f) return;
        into.Add(a);
        into.Add(b);
        into.Add(c);
    }

    /// <summary>Closes both sides with the cut's cross-section: facing +n on the back piece, −n on the front.</summary>
    private static void Cap(List<Vec3> cut, Vec3 n, List<Vec3> back, List<Vec3> front)
    {
        var ring = Weld(cut);
        // The plane missed the piece or only touched a corner or edge, so there is no opening to
        // close.
        if (ring.Count < 3) return;
        Vec3 centre = Vec3.Zero;
        foreach (Vec3 p in ring) centre += p;
        centre /= ring.Count;
        // Crossing n with a nearly parallel axis would give almost zero length, so X replaces Y
        // when n is close to vertical.
        Vec3 u = Vec3.Normalize(Vec3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX));
        Vec3 w = Vec3.Cross(n, u);
        // Rising angle from u toward w turns about +n, since u × w = n.
        ring.Sort((a, b) => Angle(a - centre, u, w).CompareTo(Angle(b - centre, u, w)));
        for (int k = 0; k < ring.Count; k++)
        {
            Vec3 a = ring[k], b = ring[(k + 1) % ring.Count];
            AddTriangle(back, centre, a, b);
            AddTriangle(front, centre, b, a);
        }
    }

    private static float Angle(Vec3 v, Vec3 u, Vec3 w) => MathF.Atan2(Vec3.Dot(v, w), Vec3.Dot(v, u));

    /// <summary>
    /// Neighbouring triangles report the same crossing separately. Points closer than 1e-5 become
    /// one, the first being kept.
    /// </summary>
    private static List<Vec3> Weld(List<Vec3> points)
    {
        var unique = new List<Vec3>();
        foreach (Vec3 p in points)
        {
            bool seen = false;
            foreach (Vec3 q in unique)
                if (Vec3.DistanceSquared(p, q) < 1e-10f) { seen = true; break; }
            if (!seen) unique.Add(p);
        }
        return unique;
    }
}
