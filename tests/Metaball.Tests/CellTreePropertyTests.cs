/*
 * Feeds random cell trees to both builders and checks only properties that hold for any input.
 * Small generators combine into Case, which yields Build records of plain data; Tree turns the
 * drafts into linked cells, and the test runs CreateMesh and then CreateMeshWithSkeleton on the
 * same tree and root. Check judges each result, either as a refusal or as a mesh with valid
 * indices.
 */
using System.Numerics;
using CsCheck;
using Engine;

namespace MetaballTests;

/// <summary>
/// Random cell trees through the two scene-facing builders (static and skinned), with non-finite,
/// huge and negative positions, radii, densities, rotations, cell sizes, auto-grid qualities and
/// fixed bounds mixed in: never an exception, a refusal only with its text and an empty mesh,
/// otherwise every triangle index inside the vertex list and every bone index inside the bones.
/// </summary>
public sealed class CellTreePropertyTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { MultithreadedPhysics = false });
    /// <summary>
    /// The log is shared by the whole process, so the sink added in the constructor has to be
    /// removed again in Dispose, or it would go on receiving the messages of later tests.
    /// </summary>
    private readonly CaptureLogSink _log = new();

    public CellTreePropertyTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _world.Dispose();
    }

    /// <summary>
    /// Both ends of the index range are included, so the list must not be empty. Naming an item
    /// twice doubles its odds, as "arm" does for the tags.
    /// </summary>
    private static Gen<T> Pick<T>(params T[] items) => Gen.Int[0, items.Length - 1].Select(i => items[i]);

    /// <summary>
    /// Odd values are kept rare, 2 in 42, so that most trees still reach the meshing code. A Point
    /// draws three values, so about 14% of points have at least one odd component. Static fields
    /// are initialised in textual order, so a generator must stay below the ones it uses.
    /// </summary>
    private static readonly Gen<float> Value = Gen.Frequency(
        (40, (IGen<float>)Gen.Float[-1f, 2f]), (1, Gen.Float.Special), (1, Pick(1e30f, -1e30f, 1e-30f, 0f)));

    /// <summary>
    /// Despite the name, one draw in seven comes from Value and may be zero, negative or not
    /// finite.
    /// </summary>
    private static readonly Gen<float> Positive = Gen.Frequency((6, (IGen<float>)Gen.Float[0.1f, 1.2f]), (1, Value));

    private static readonly Gen<Vector3> Point = Gen.Select(Value, Value, Value, (x, y, z) => new Vector3(x, y, z));

    /// <summary>
    /// Five in six are proper turns about Y; the rest are four loose numbers that need not have
    /// unit length.
    /// </summary>
    private static readonly Gen<Quaternion> Rotation = Gen.Frequency(
        (5, (IGen<Quaternion>)Gen.Float[-3f, 3f].Select(a => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a))),
        (1, Gen.Select(Value, Value, Value, Value, (x, y, z, w) => new Quaternion(x, y, z, w))));

    /// <summary>
    /// Parent is a raw number from 0 to 7, not yet a valid index; Tree reduces it to a cell that
    /// already exists.
    /// </summary>
    private sealed record CellDraft(int Parent, Vector3 Position, float Radius, float Density, Quaternion Rotation, string? Tag);

    private static readonly Gen<CellDraft> Cell = Gen.Select(Gen.Int[0, 7], Point, Positive, Gen.Frequency((4, (IGen<float>)Gen.Const(1f)), (1, Value)),
        Rotation, Pick<string?>(null, "", "arm", "arm"),
        (parent, p, r, d, q, tag) => new CellDraft(parent, p, r, d, q, tag));

    private sealed record Build(CellDraft[] Cells, float CellSize, bool AutoGrid, float Quality, Bounds? Fixed, bool Reverse, bool Colour, float Threshold);

    /// <summary>
    /// One case in four gets fixed bounds, possibly with negative or non-finite extents; null
    /// leaves the box to the builder.
    /// </summary>
    private static readonly Gen<Bounds?> FixedBounds = Gen.Select(Gen.Int[0, 3], Point, Point, (k, c, s) => k == 0 ? new Bounds(c, s) : (Bounds?)null);

    /// <summary>
    /// Cell sizes are normally 0.03 to 0.36, after the factor 0.3, small against the usual radii of
    /// 0.1 to 1.2.
    /// </summary>
    private static readonly Gen<Build> Case = Gen.Select(Cell.Array[1, 8], Positive.Select(r => r * 0.3f), Gen.Bool, Gen.Frequency((4, (IGen<float>)Gen.Float[0.001f, 0.02f]), (1, Value)),
        FixedBounds, Gen.Bool, Gen.Bool, Gen.Frequency((4, (IGen<float>)Gen.Const(0.15f)), (1, Value)))
        .Select(t => new Build(t.Item1, t.Item2, t.Item3, t.Item4, t.Item5, t.Item6, t.Item7, t.Item8));

    private static SkinnedMetaballCell Tree(CellDraft[] drafts)
    {
        var cells = new List<SkinnedMetaballCell>();
        foreach (CellDraft s in drafts)
        {
            var cell = new SkinnedMetaballCell
            {
                modelPosition = s.Position, radius = s.Radius, density = s.Density, modelRotation = s.Rotation, tag = s.Tag,
                baseColor = new Vector3(0.3f, 0.5f, 0.7f),
            };
            if (cells.Count > 0)
            {
                // Taking the remainder by the number of cells so far picks an earlier cell, so the
                // tree has no cycles and everything hangs from cells[0]. For the fourth draft,
                // Parent 7 gives 7 % 3 = 1, the second cell. The first draft's Parent is ignored.
                SkinnedMetaballCell parent = cells[s.Parent % cells.Count];
                cell.parent = parent;
                cell.distanceFromRoot = parent.distanceFromRoot + 1;
                parent.children.Add(cell);
            }
            cells.Add(cell);
        }
        return cells[0];
    }

    [Fact]
    public void Random_cell_trees_are_built_or_refused_with_a_text_never_with_a_bad_index()
    {
        Case.Check(b =>
        {
            SkinnedMetaballCell tree = Tree(b.Cells);
            SceneObject root = SceneObject.Create("Model");
            try
            {
                string? error = MetaballBuilder.Instance.CreateMesh(tree, root.Transform, b.Threshold, b.CellSize, Vector3.UnitX, Vector3.UnitY,
                    Vector3.Zero, out Mesh mesh, null, b.Reverse, b.Fixed, b.AutoGrid, b.Quality, b.Colour);
                Check(error, mesh);

                error = MetaballBuilder.Instance.CreateMeshWithSkeleton(tree, root.Transform, b.Threshold, b.CellSize, Vector3.UnitX, Vector3.UnitY,
                    Vector3.Zero, out Mesh skinned, out Transform[] bones, null, b.Reverse, b.Fixed, b.AutoGrid, b.Quality, b.Colour);
                Check(error, skinned);
                // One bone per cell and one bind pose per bone are required on refusal too, so
                // these checks stand outside the success branch below.
                Assert.Equal(b.Cells.Length, bones.Length);
                Assert.Equal(bones.Length, skinned.BindPoses!.Length);
                if (error is null && skinned.VertexCount > 0)
                {
                    Assert.Equal(skinned.VertexCount, skinned.BoneWeights!.Length);
                    Assert.All(skinned.BoneWeights, w =>
                    {
                        Assert.InRange(w.boneIndex0, 0, bones.Length - 1);
                        Assert.InRange(w.boneIndex1, 0, bones.Length - 1);
                    });
                }
            }
            finally
            {
                // Each case leaves cell objects and bones under its root, so the root is destroyed
                // even after a failed assertion; otherwise 150 cases would pile up in one world.
                SceneObject.DestroyNow(root);
            }
        }, cases: 150, threads: 1); // one thread: scene objects go into the current world
    }

    private static void Check(string? error, Mesh mesh)
    {
        if (error is not null)
        {
            // Only these three openings count as a refusal; any other text fails the test. The
            // mesh must then have neither vertices nor triangles.
            Assert.Matches("^(Too many grid cells|Invalid grid cell size|Invalid area) for building mesh \\(", error);
            Assert.Equal(0, mesh.VertexCount);
            Assert.Empty(mesh.Triangles);
            return;
        }
        MeshChecks.AssertValidIndices(mesh);
    }
}
