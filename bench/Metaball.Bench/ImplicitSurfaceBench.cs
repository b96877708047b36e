/*
 * Times MetaballBuilder.TryCreateImplicitSurfaceMesh on sampled fields, across lattice sizes,
 * field kinds and thread counts. Setup builds the positions first because the field generators
 * sample at them, and the benchmark then reuses these arrays, so generating them is not timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace MetaballBench;

[MemoryDiagnoser]
public class ImplicitSurfaceBench
{
    private Vector3[] _pos = [];
    private float[] _power = [];
    private float _threshold;

    [Params(128, 256)]
    public int Size { get; set; }

    [Params("strokes", "balls")]
    public string Field { get; set; } = "strokes";

    /// <summary>Threads; 1 is the serial path.</summary>
    [Params(1, 4, 8, 15)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pos = BenchFields.Positions(Size);
        _power = Field == "strokes" ? BenchFields.Strokes(Size, _pos) : BenchFields.Balls(Size, _pos);
        // The threshold goes with the field kind, and HoleSurvey uses the same pairs; changing one
        // alone would make its counts describe another surface.
        _threshold = Field == "strokes" ? 0.5f : 0.15f;
    }

    [Benchmark]
    public Mesh CreateImplicitSurfaceMesh()
    {
        MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(Size, Size, Size, _pos, _power, false, _threshold,
            Vector3.UnitX, Vector3.UnitY, Vector3.Zero, Threads, out Mesh mesh);
        return mesh;
    }
}
