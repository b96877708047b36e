/*
 * Tests CpuSkinner, which deforms a mesh by blend shapes and bone matrices, and ParallelRanges,
 * which splits an index range into jobs. Strip builds a mesh whose vertices each have an easily
 * predicted bone, and the tests recompute expected positions with plain matrix transforms. The
 * range tests count how often each index is run, and run a clean job after a failing one to show
 * that the workers still serve.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class CpuSkinnerTests
{
    /// <summary>A strip of vertices along x; those at x &lt; 0 follow bone 0, the others bone 1, one vertex is split.</summary>
    private static Mesh Strip(int count)
    {
        var verts = new Vector3[count];
        var normals = new Vector3[count];
        var weights = new BoneWeight[count];
        for (int i = 0; i < count; i++)
        {
            // Centred on the origin: 10 vertices run from x = -5 to 4, so both bones get some at
            // every size used here.
            verts[i] = new Vector3(i - count / 2, 0, 0);
            normals[i] = Vector3.UnitY;
            weights[i] = verts[i].X < 0 ? new BoneWeight { boneIndex0 = 0, weight0 = 1 } : new BoneWeight { boneIndex0 = 1, weight0 = 1 };
        }
        // Replaces the weight set in the loop, so vertex 0 is shared equally and needs its own
        // expected value in the tests.
        weights[0] = new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f };
        var m = new Mesh("strip") { Vertices = verts, Normals = normals, BoneWeights = weights, Triangles = [0, 1, 2] };
        m.AddBlendShape(new BlendShape("up", Enumerable.Repeat(new Vector3(0, 2, 0), count).ToArray()));
        return m;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20_000)] // takes the parallel path
    public void Vertices_follow_their_bones_with_blend_shapes_applied_first(int count)
    {
        Mesh mesh = Strip(count);
        var skinner = new CpuSkinner();
        Matrix4x4 turn = Matrix4x4.CreateRotationZ(MathF.PI / 2); // +x goes to +y
        Matrix4x4 lift = Matrix4x4.CreateTranslation(0, 0, 5);
        Mesh draw = skinner.Skin(mesh, [lift, turn], [50f]);

        // Starts at 1 because vertex 0 is split between the bones and is checked separately below.
        for (int i = 1; i < count; i++)
        {
            Vector3 src = mesh.Vertices[i] + new Vector3(0, 1, 0); // half of the blend shape
            Vector3 expected = src.X < 0 ? Vector3.Transform(src, lift) : Vector3.Transform(src, turn);
            Assert.True(Vector3.Distance(expected, draw.Vertices[i]) < 1e-3f, $"vertex {i}: {draw.Vertices[i]} != {expected}");
        }
        Vector3 v0 = mesh.Vertices[0] + Vector3.UnitY;
        // A split vertex is the weighted average of where each bone would put it.
        Vector3 split = (Vector3.Transform(v0, lift) + Vector3.Transform(v0, turn)) * 0.5f;
        Assert.True(Vector3.Distance(split, draw.Vertices[0]) < 1e-3f);
        Vector3 turnedNormal = draw.Normals![count - 1];
        // The last vertex follows the turning bone, so its normal goes from +y to -x.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), turnedNormal) < 1e-4f);
        // Skinning moves vertices but leaves their connections alone, so the index array is
        // shared, not copied.
        Assert.Same(mesh.Triangles, draw.Triangles);
        // Bounds must fit the deformed shape. With 10 vertices the last one moves from (4, 0, 0)
        // to (-1, 4, 0), outside the flat source strip.
        Assert.True(draw.Bounds.Contains(draw.Vertices[count - 1]) && draw.Bounds.Contains(draw.Vertices[1]));
    }

    [Fact]
    public void The_draw_mesh_and_its_arrays_are_reused_across_frames()
    {
        Mesh mesh = Strip(5000);
        var skinner = new CpuSkinner();
        Mesh first = skinner.Skin(mesh, [Matrix4x4.Identity, Matrix4x4.Identity], []);
        Vector3[] arr = first.Vertices;
        // Taken before the second call, because both calls return the same mesh and its version
        // would already have moved on.
        int version = first.Version;
        Mesh second = skinner.Skin(mesh, [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0)], []);
        Assert.Same(first, second);
        Assert.Same(arr, second.Vertices);
        Assert.True(second.Version > version);
        // An exact comparison works here: 2499 + 1 has no rounding in a float. The empty weight
        // list leaves the blend shape unused.
        Assert.Equal(mesh.Vertices[4999] + Vector3.UnitX, second.Vertices[4999]);
    }

    [Fact]
    public void A_mesh_without_bone_weights_gets_only_its_blend_shapes()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX] };
        mesh.AddBlendShape(new BlendShape("grow", [Vector3.UnitY, Vector3.UnitY]));
        // No matrices are needed without bone weights, and 100 applies the shape in full.
        Mesh draw = new CpuSkinner().Skin(mesh, [], [100f]);
        Assert.Equal(new Vector3(1, 1, 0), draw.Vertices[1]);
    }
}

public class ParallelRangesTests
{
    /// <summary>
    /// Throws on reaching index failAt. Since indices start at 0, -1 gives a job that never fails.
    /// </summary>
    private sealed class Job(int failAt) : IRangeJob
    {
        public readonly int[] Hits = new int[50_000];

        public void Execute(int start, int end)
        {
            for (int i = start; i < end; i++)
            {
                if (i == failAt) throw new InvalidOperationException("boom");
                // Atomic, so that two threads running the same index by mistake would still count
                // to 2 and not lose one increment.
                Interlocked.Increment(ref Hits[i]);
            }
        }
    }

    [Fact]
    public void Every_index_runs_exactly_once_and_a_failure_surfaces_without_wedging_the_pool()
    {
        var ok = new Job(-1);
        ParallelRanges.For(ok.Hits.Length, 1000, ok);
        Assert.All(ok.Hits, h => Assert.Equal(1, h));

        var bad = new Job(42_123);
        // ThrowsAny accepts derived types, so the test holds whether the job's exception arrives
        // as it is or wrapped in another.
        Assert.ThrowsAny<Exception>(() => ParallelRanges.For(bad.Hits.Length, 1000, bad));
        var again = new Job(-1);
        ParallelRanges.For(again.Hits.Length, 1000, again);
        Assert.All(again.Hits, h => Assert.Equal(1, h));
    }
}
