/*
 * Checks TriangleBvh against answers worked out by looping over the whole triangle set. Each test
 * fills the arrays with seeded random triangles, builds the tree once, then sends it many random
 * queries. The ray test gets its expected hit from BruteForce, and the box test compares bounding
 * boxes inline. Both read triangles back through GetTriangle, so the indices a query returns and
 * the indices of the loop mean the same thing.
 */
using Engine;

namespace Engine.Tests.Physics;

public class TriangleBvhTests
{
    [Theory]
    // triangle count, seed: a lone leaf, a few leaves, and trees deep enough for wide nodes at several levels
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(9, 3)]
    [InlineData(200, 4)]
    [InlineData(5000, 5)]
    public void Ray_cast_finds_the_same_nearest_hit_as_testing_every_triangle(int count, int seed)
    {
        // The fixed seed makes a failure repeatable. Geometry and rays draw from this one
        // sequence, so adding or removing a draw shifts every value after it.
        var random = new Random(seed);
        var vertices = new Vector3[count * 3];
        var triangles = new int[count * 3];
        var source = new int[count];
        for (int i = 0; i < count; i++)
        {
            // A soup of overlapping triangles of mixed sizes, so boxes overlap and order matters.
            Vector3 centre = RandomIn(random, 20f);
            // Each tenth triangle, starting with number 0, may spread up to 8.05 instead of 1.05,
            // so the one-triangle case uses the large range and gives the rays a fair target.
            float size = 0.05f + (float)random.NextDouble() * (i % 10 == 0 ? 8f : 1f);
            for (int k = 0; k < 3; k++)
            {
                vertices[3 * i + k] = centre + RandomIn(random, size);
                triangles[3 * i + k] = 3 * i + k;
            }
            source[i] = i;
        }
        var bvh = new TriangleBvh(vertices, triangles, source);
        int hits = 0;
        for (int r = 0; r < 2000; r++)
        {
            Vector3 origin = RandomIn(random, 30f);
            // Every fourth ray runs along an axis, where the slab test divides by (nearly) zero.
            Vector3 dir = r % 4 == 0 ? AxisDirection(r / 4 % 6) : Vector3.Normalize(RandomIn(random, 1f) + new Vector3(1e-3f));
            // Every third ray has no limit, which also proves that infinity is accepted. The
            // others stop between 5 and 45, so hits beyond the limit must be rejected.
            float maxDistance = r % 3 == 0 ? float.PositiveInfinity : 5f + (float)random.NextDouble() * 40f;

            bool expected = BruteForce(bvh, origin, dir, maxDistance, out float expectedDistance);
            bool found = bvh.RayCast(origin, dir, maxDistance, out float distance, out int triangle, out Vector3 normal);

            Assert.Equal(expected, found);
            if (found)
            {
                hits++;
                // The tolerance grows with distance because float error does: about 0.0002 at
                // distance 1 and 0.004 at 39.
                Assert.Equal(expectedDistance, distance, 1e-4f * (1f + expectedDistance));
                // The index is not compared with the brute-force one, since two triangles may tie.
                // Instead the reported triangle must itself give the reported distance.
                bvh.GetTriangle(triangle, out Vector3 a, out Vector3 b, out Vector3 c);
                Assert.True(TriangleBvh.RayTriangle(origin, dir, a, b, c, out float own));
                Assert.Equal(distance, own, 1e-4f * (1f + distance));
                Assert.True(Vector3.Dot(normal, dir) <= 0f);
            }
        }
        // Without this, a run in which both sides missed with every ray would pass.
        Assert.True(hits > 0);
    }

    [Theory]
    [InlineData(1, 11)]
    [InlineData(7, 12)]
    [InlineData(3000, 13)]
    public void Box_query_returns_each_touching_triangle_once(int count, int seed)
    {
        var random = new Random(seed);
        var vertices = new Vector3[count * 3];
        var triangles = new int[count * 3];
        var source = new int[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 centre = RandomIn(random, 20f);
            for (int k = 0; k < 3; k++)
            {
                vertices[3 * i + k] = centre + RandomIn(random, 1.5f);
                triangles[3 * i + k] = 3 * i + k;
            }
            source[i] = i;
        }
        var bvh = new TriangleBvh(vertices, triangles, source);
        var found = new List<int>();
        for (int q = 0; q < 300; q++)
        {
            // The added 0.01 keeps the half extents above zero on each axis, so no query box is
            // flat.
            Vector3 centre = RandomIn(random, 22f), half = new Vector3(0.01f) + Vector3.Abs(RandomIn(random, 3f));
            Vector3 min = centre - half, max = centre + half;
            // The list is shared by the 300 queries, and leftovers would upset the duplicate
            // check.
            found.Clear();
            bvh.Query(min, max, found);

            Assert.Equal(found.Count, found.Distinct().Count());
            var hits = found.ToHashSet();
            for (int t = 0; t < bvh.TriangleCount; t++)
            {
                bvh.GetTriangle(t, out Vector3 a, out Vector3 b, out Vector3 c);
                Vector3 lo = Vector3.Min(a, Vector3.Min(b, c)), hi = Vector3.Max(a, Vector3.Max(b, c));
                bool touches = lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z;
                // Checked in one direction: a triangle whose bounding box touches the query must
                // be listed, while extra candidates are accepted.
                Assert.True(!touches || hits.Contains(t), $"query {q} missed triangle {t}");
            }
        }
    }

    private static bool BruteForce(TriangleBvh bvh, Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        // Starting at the limit lets one comparison do both jobs: a hit must be nearer than
        // maxDistance and nearer than the best so far. On a miss the limit itself is returned.
        distance = maxDistance;
        bool found = false;
        for (int t = 0; t < bvh.TriangleCount; t++)
        {
            bvh.GetTriangle(t, out Vector3 a, out Vector3 b, out Vector3 c);
            if (TriangleBvh.RayTriangle(origin, dir, a, b, c, out float d) && d < distance)
            {
                distance = d;
                found = true;
            }
        }
        return found;
    }

    private static Vector3 RandomIn(Random random, float half) =>
        new((float)(random.NextDouble() * 2 - 1) * half, (float)(random.NextDouble() * 2 - 1) * half, (float)(random.NextDouble() * 2 - 1) * half);

    private static Vector3 AxisDirection(int i) => i switch
    {
        0 => Vector3.UnitX,
        1 => -Vector3.UnitX,
        2 => Vector3.UnitY,
        3 => -Vector3.UnitY,
        4 => Vector3.UnitZ,
        _ => -Vector3.UnitZ,
    };
}
