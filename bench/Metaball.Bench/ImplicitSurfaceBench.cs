/*
 * Times the meshing of a ready-made scalar field by MetaballBuilder across lattice sizes, field
 * kinds and thread counts, with the field built in Setup so that its cost stays out of the
 * measurement.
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

    [Params("strokes", "balls", "sculpt", "gyroid", "steps")]
    public string Field { get; set; } = "strokes";

    /// <summary>Threads; 1 is the serial path.</summary>
    [Params(1, 4, 8, 15)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pos = BenchFields.Positions(Size);
        // Positions come first because most fields are evaluated at them; both arrays hold Size
        // cubed samples, 2,097,152 at 128.
        _power = BenchFields.Make(Field, Size, _pos);
        _threshold = BenchFields.Threshold(Field);
    }

    [Benchmark]
    public Mesh CreateImplicitSurfaceMesh()
    {
        MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(Size, Size, Size, _pos, _power, false, _threshold,
            Vector3.UnitX, Vector3.UnitY, Vector3.Zero, Threads, out Mesh mesh);
        return mesh;
    }
}
