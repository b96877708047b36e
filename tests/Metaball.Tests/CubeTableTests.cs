/*
 * Checks the 256-entry cube table that MetaballBuilder meshes with, one entry for each pattern of
 * inside and outside corners. Some tests compare entries with listed values, counts and a rebuild;
 * others work out from the corner bits alone which edges must be cut and which way triangles must
 * face. EdgeCorners, Corner and Mid turn edge ids into geometry for those. The final test ties the
 * table to the face rule and to the plain primitive match rebuilt by DerivedEdges.
 */
using System.Numerics;

namespace MetaballTests;

public class CubeTableTests
{
    /// <summary>
    /// Columns are the corner pattern, the primitive it matches, whether inside and outside are
    /// swapped, and the edge ids, three to a triangle. Pattern 2 has just corner 1 inside, so its
    /// triangle lies on the three edges that meet there: 0, 9 and 6.
    /// </summary>
    public static TheoryData<int, int, bool, int[]> DerivedEntries => new()
    {
        { 1, 1, false, [0, 4, 8] },
        { 2, 1, false, [0, 9, 6] },
        { 3, 2, false, [9, 6, 8, 4, 8, 6] },
        { 6, 3, false, [10, 4, 1, 9, 6, 0] },
        { 7, 5, false, [9, 6, 1, 9, 1, 10, 9, 10, 8] },
        { 8, 1, false, [1, 6, 11] },
        { 15, 8, false, [10, 8, 11, 9, 11, 8] },
        { 105, 13, false, [0, 4, 8, 3, 5, 10, 2, 7, 9, 11, 1, 6] },
        { 122, 6, true, [7, 11, 1, 7, 1, 0, 7, 0, 8, 7, 8, 10, 7, 10, 3] },
        { 128, 1, false, [3, 11, 7] },
        { 133, 6, false, [1, 10, 0, 8, 0, 10, 3, 11, 7] },
        { 190, 3, true, [4, 3, 10, 3, 4, 0, 3, 8, 5, 8, 3, 0] },
        { 240, 8, false, [9, 8, 11, 10, 11, 8] },
        { 254, 1, true, [8, 4, 0] },
        { 0, 0, false, [] },
        { 255, 0, true, [] },
    };

    [Theory]
    [MemberData(nameof(DerivedEntries))]
    public void Derived_entries_come_out_as_listed(int config, int primitive, bool flipped, int[] edges)
    {
        MetaballBuilder.MB3DCubePattern p = MetaballBuilder.__cubePatterns[config];
        Assert.Equal(config, p.PatternIdx);
        Assert.Equal(primitive, p.MatchingInfo.PrimaryPatternIndex);
        Assert.Equal(flipped, p.MatchingInfo.bFlipInOut);
        int n = p.IndexCount;
        Assert.Equal(edges, p.IndexBuf[..n]);
        Assert.Equal(15, p.IndexBuf.Length);
        // The unused tail is zero, but 0 is also a real edge id, so readers must stop at
        // IndexCount.
        Assert.All(p.IndexBuf[n..], e => Assert.Equal(0, e));
    }

    [Fact]
    public void Every_configuration_matches_and_primitives_cover_the_listed_counts()
    {
        // One count for each of the 15 primitives, adding up to 256. Primitive 0 has two, the
        // empty and the full cube; primitive 1 has sixteen, eight with one corner inside and eight
        // with one outside.
        int[] expected = [2, 16, 24, 24, 8, 48, 48, 16, 6, 8, 6, 12, 24, 2, 12];
        var counts = new int[15];
        foreach (MetaballBuilder.MB3DCubePattern p in MetaballBuilder.__cubePatterns)
        {
            Assert.InRange(p.MatchingInfo.PrimaryPatternIndex, 0, 14);
            counts[p.MatchingInfo.PrimaryPatternIndex]++;
            // With four corners inside, swapping inside and outside gives four again, so such a
            // pattern must match its primitive unswapped.
            if (BitOperations.PopCount((uint)p.PatternIdx) == 4)
            {
                Assert.False(p.MatchingInfo.bFlipInOut);
            }
        }
        Assert.Equal(expected, counts);
        Assert.True(MetaballBuilder.__bCubePatternsInitialized);
    }

    [Fact]
    public void Rebuilding_the_tables_gives_the_same_entries()
    {
        // The buffers are cloned because a rebuild that wrote into the same arrays would otherwise
        // be compared with itself.
        int[][] before = [.. MetaballBuilder.__cubePatterns.Select(p => (int[])p.IndexBuf.Clone())];
        MetaballBuilder.__InitCubePatterns();
        for (int c = 0; c < 256; c++)
        {
            Assert.Equal(before[c], MetaballBuilder.__cubePatterns[c].IndexBuf);
        }
    }

    /// <summary>Corner positions of an edge id, start then end.</summary>
    private static (int From, int To) EdgeCorners(int edge)
    {
        // An edge id is 4 * axis + a1 + 2 * a2, where a1 and a2 place the edge on the next two
        // axes in cyclic order. Edge 9 has axis 2 and a1 = 1, so it runs from corner 1 to corner
        // 5.
        int axis = edge / 4, a1 = edge & 1, a2 = (edge >> 1) & 1;
        var p = new int[3];
        p[(axis + 1) % 3] = a1;
        p[(axis + 2) % 3] = a2;
        // The coordinate along the edge's own axis is still 0 here, so this is the lower end and
        // adding 1 << axis gives the upper.
        int from = p[0] + 2 * p[1] + 4 * p[2];
        return (from, from + (1 << axis));
    }

    /// <summary>
    /// Bits 0, 1 and 2 of a corner number are its x, y and z, so corner 6 is (0, 1, 1).
    /// </summary>
    private static Vector3 Corner(int c) => new(c & 1, (c >> 1) & 1, c >> 2);

    [Fact]
    public void Every_configuration_uses_exactly_its_crossing_edges_and_faces_outward()
    {
        for (int config = 0; config < 256; config++)
        {
            MetaballBuilder.MB3DCubePattern p = MetaballBuilder.__cubePatterns[config];
            int n = p.IndexCount;
            Assert.True(n % 3 == 0, $"config {config}");
            var crossing = new HashSet<int>();
            for (int e = 0; e < 12; e++)
            {
                (int a, int b) = EdgeCorners(e);
                // The surface cuts an edge when one end is inside and the other outside.
                if (((config >> a) & 1) != ((config >> b) & 1))
                {
                    crossing.Add(e);
                }
            }
            // The comparison is between sets, since triangles of one entry may share an edge.
            Assert.True(crossing.SetEquals(p.IndexBuf[..n]), $"config {config} uses other edges than its crossing ones");
            for (int k = 0; k < n; k += 3)
            {
                Vector3 pa = Mid(p.IndexBuf[k]), pb = Mid(p.IndexBuf[k + 1]), pc = Mid(p.IndexBuf[k + 2]);
                Vector3 normal = Vector3.Cross(pb - pa, pc - pa);
                // Summing the three cut edges, each taken from its inside end to its outside end,
                // gives a direction out of the solid. For pattern 1 the sum is (1, 1, 1) and the
                // normal (0.25, 0.25, 0.25), so the dot product is 0.75.
                Vector3 outward = Vector3.Zero;
                foreach (int e in p.IndexBuf[k..(k + 3)])
                {
                    (int a, int b) = EdgeCorners(e);
                    bool aInside = ((config >> a) & 1) != 0;
                    outward += aInside ? Corner(b) - Corner(a) : Corner(a) - Corner(b);
                }
                Assert.True(Vector3.Dot(normal, outward) > 0, $"config {config} triangle {k / 3} faces inward");
            }
        }
    }

    private static Vector3 Mid(int edge)
    {
        (int a, int b) = EdgeCorners(edge);
        return (Corner(a) + Corner(b)) * 0.5f;
    }

    /// <summary>
    /// Two cells that share a face see the same four corners there, so when every entry cuts every
    /// face by a rule of the face's corners alone, the cuts meet and the surface is closed.
    /// </summary>
    [Fact]
    public void Every_entry_cuts_its_faces_by_the_corner_rule_alone()
    {
        var changed = new List<int>();
        for (int config = 0; config < 256; config++)
        {
            MetaballBuilder.MB3DCubePattern p = MetaballBuilder.__cubePatterns[config];
            Assert.True(MetaballBuilder.AmbiguousFaces.Follows(config, p.IndexBuf.AsSpan(0, p.IndexCount)), $"config {config}");
            // An entry may differ from its plain derivation only where a face is ambiguous, that
            // is, where its corners alternate and two cuts are possible.
            if (!DerivedEdges(p).AsSpan().SequenceEqual(p.IndexBuf.AsSpan(0, p.IndexCount)))
            {
                changed.Add(config);
                Assert.True(MetaballBuilder.AmbiguousFaces.HasAmbiguousFace(config), $"config {config} has no ambiguous face and changed");
            }
        }
        // Only the complemented primitive 7 cut its ambiguous faces against the rule.
        Assert.Equal(MeshChecks.ComplementedSeven.Order(), changed);
    }

    /// <summary>The entry as the primitive match alone derives it.</summary>
    private static int[] DerivedEdges(MetaballBuilder.MB3DCubePattern p)
    {
        int[] buf = p.MatchingInfo.GetTargetPrimitiveIndexBuffer();
        var edges = new int[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            p.MatchingInfo.SampleSegment(buf[i], out int axis, out int a1, out int a2);
            // Reading the list backwards for a swapped pattern reverses the winding of each
            // triangle, which keeps it facing outward. The id packs the segment the way
            // EdgeCorners unpacks it.
            edges[p.MatchingInfo.bFlipInOut ? buf.Length - 1 - i : i] = a1 + 2 * a2 + 4 * axis;
        }
        return edges;
    }
}
