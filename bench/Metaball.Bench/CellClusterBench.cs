/*
 * Times the builder's CreateMesh on a flat cluster of cells and CreateMeshWithSkeleton on a linked
 * chain, both under one shared root transform. Setup turns the generated balls into cells, derives
 * a cell size from their bounding box and sets the builder's static thread limit, because these
 * two entry points are called without a thread count. Each benchmark empties the root after
 * building, so the next call starts from the same scene and objects do not pile up. Cleanup resets
 * the thread limit and disposes the world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace MetaballBench;

/// <summary>
/// The builder's scene entry points: 40 coloured cells on a box just under the one-million-cell
/// estimate, and a skinned chain of 60 cells. Each call's cell objects are removed again.
/// </summary>
[MemoryDiagnoser]
public class CellClusterBench
{
    private World _world = null!;
    private Transform _root = null!;
    private MetaballCellClusterInterface _cluster = null!;
    private SkinnedMetaballCell _chain = null!;
    private float _clusterCellSize;

    [Params(1, 8, 15)]
    public int Threads { get; set; }

    /// <summary>
    /// Presents a plain array through the cluster interface and visits the cells in array order.
    /// </summary>
    private sealed class Cluster(MetaballCell[] cells) : MetaballCellClusterInterface
    {
        public void DoForeachCell(ForeachCellDeleg deleg)
        {
            foreach (MetaballCell c in cells)
            {
                deleg(c);
            }
        }

        public int CellCount => cells.Length;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { MultithreadedPhysics = false });
        _root = SceneObject.Create("Model").Transform;
        MetaballCell[] cells = [.. BenchFields.BallList(40, 9, 1.2f).Select(b => new MetaballCell
        {
            modelPosition = b.center, radius = b.radius, density = b.density, baseColor = b.baseColor, tag = "cell",
        })];
        _cluster = new Cluster(cells);
        // The box of the cells and the origin, cut into just under a million cells.
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        // Each cell widens the box by its radius on all sides; starting both corners at zero keeps
        // the origin inside.
        foreach (MetaballCell c in cells)
        {
            min = Vector3.Min(min, c.modelPosition - new Vector3(c.radius));
            max = Vector3.Max(max, c.modelPosition + new Vector3(c.radius));
        }
        Vector3 size = max - min;
        // The cube root of volume / 990,000 is the edge of a cube-shaped cell that fits that many
        // times into the box. The factor 1.001 enlarges it slightly, which lowers the count to
        // 990,000 / 1.001³, about 987,000, and leaves a margin below one million.
        _clusterCellSize = MathF.Pow(size.X * size.Y * size.Z / 990000f, 1f / 3f) * 1.001f;
        _chain = Chain(60);
        MetaballBuilder.MaxDegreeOfParallelism = Threads;
    }

    /// <summary>
    /// Builds an unbranched chain that winds around the y axis at a radius of 0.3 and rises 0.1 per
    /// cell. Radii shrink from 0.3 to 0.182 at i = 59; a count above 150 would bring them to zero
    /// or below.
    /// </summary>
    private static SkinnedMetaballCell Chain(int count)
    {
        var root = new SkinnedMetaballCell { tag = "c0", radius = 0.3f };
        SkinnedMetaballCell last = root;
        for (int i = 1; i < count; i++)
        {
            float a = i * 0.25f;
            var c = new SkinnedMetaballCell
            {
                tag = "c" + i, radius = 0.3f - 0.002f * i, parent = last, distanceFromRoot = i,
                modelPosition = new Vector3(0.3f * MathF.Sin(a), i * 0.1f, 0.3f * MathF.Cos(a)),
            };
            // The parent was set in the initialiser, and this adds the matching child link, so the
            // chain can be walked in both directions from the returned root.
            last.children.Add(c);
            last = c;
        }
        return root;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The limit is static and outlives this instance, so it is set to the processor count for
        // whatever runs next.
        MetaballBuilder.MaxDegreeOfParallelism = Environment.ProcessorCount;
        _world.Dispose();
    }

    [Benchmark]
    public Mesh CreateMeshColoured40()
    {
        string? error = MetaballBuilder.Instance.CreateMesh(_cluster, _root, 0.15f, _clusterCellSize, Vector3.UnitX, Vector3.UnitY,
            Vector3.Zero, out Mesh mesh);
        // Removal comes before the error check, so a failed build also leaves the root empty. Its
        // cost is part of the measured time.
        RemoveCellObjects();
        return error == null ? mesh : throw new InvalidOperationException(error);
    }

    [Benchmark]
    public Mesh CreateMeshWithSkeletonChain60()
    {
        string? error = MetaballBuilder.Instance.CreateMeshWithSkeleton(_chain, _root, 0.15f, 0.03f, Vector3.UnitX, Vector3.UnitY,
            Vector3.Zero, out Mesh mesh, out _);
        RemoveCellObjects();
        return error == null ? mesh : throw new InvalidOperationException(error);
    }

    /// <summary>
    /// Destroys the last child until none is left. The loop relies on DestroyNow lowering
    /// ChildCount at once; a deferred destroy would keep it running forever.
    /// </summary>
    private void RemoveCellObjects()
    {
        while (_root.ChildCount > 0)
        {
            SceneObject.DestroyNow(_root.GetChild(_root.ChildCount - 1).SceneObject);
        }
    }
}
