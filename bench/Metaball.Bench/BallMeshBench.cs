/*
 * Measures MetaballBuilder.BuildMetaballMesh on a fixed set of balls at several thread counts.
 * Setup prepares the balls and a grid that the builder's own check must accept, and each measured
 * call fills a new Mesh from them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace MetaballBench;

/// <summary>40 coloured balls on a grid just under the one-million-cell estimate.</summary>
[MemoryDiagnoser]
public class BallMeshBench
{
    private MetaballPointInfo[] _balls = [];
    private Vector3 _extent;
    private float _cellSize;

    [Params(1, 8, 15)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _balls = BenchFields.BallList(40, 9, 1.2f);
        var size = new Vector3(4f);
        // The builder takes half the box size: ±2 on each axis. Ball centres stay within ±1.2 and
        // radii within 0.8, so no ball reaches past the box.
        _extent = size * 0.5f;
        _cellSize = 4f / 99.9f; // 99 whole cells per axis: 970299 estimated cells
        // CheckGrid returns null for an accepted grid; stopping here avoids timing a refused
        // build.
        if (MetaballBuilder.CheckGrid(size, _cellSize) != null)
        {
            throw new InvalidOperationException("benchmark grid refused");
        }
    }

    [Benchmark]
    public Mesh BuildColouredBallMesh()
    {
        var mesh = new Mesh();
        MetaballBuilder.BuildMetaballMesh(mesh, Vector3.Zero, _extent, _cellSize, _balls, 0.15f, false,
            Vector3.UnitX, Vector3.UnitY, Vector3.Zero, false, true, Threads);
        return mesh;
    }
}
