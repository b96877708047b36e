using BenchmarkDotNet.Attributes;
using Engine;

namespace EngineBench;

/// <summary>
/// One frame of painting on a 1024 × 1024 texture: the segment joining this frame's hit to the
/// last one, for a fine pen and a broad brush (the broad one runs over row bands on all cores).
/// The texture upload itself is the renderer's and is measured in the platform notes.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PaintingBench
{
    private PaintCanvas _canvas = null!;
    private int _frame;

    [Params(6f, 60f, 200f)]
    public float RadiusTexels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _canvas = new PaintCanvas(1024, 1024, Color.White);
        _canvas.BeginStroke();
    }

    [Benchmark]
    public void StrokeFrame()
    {
        // A pointer crossing the card in about two seconds at 60 frames per second.
        float t = (_frame++ % 120) / 120f;
        var from = new Vector2(0.1f + 0.8f * t, 0.5f + 0.3f * MathF.Sin(t * 6f));
        var to = new Vector2(0.1f + 0.8f * (t + 1f / 120f), 0.5f + 0.3f * MathF.Sin((t + 1f / 120f) * 6f));
        _canvas.PaintSegment(from, to, new Vector2(RadiusTexels, RadiusTexels), new Color(0.1f, 0.1f, 0.1f, 0.8f), PaintBlend.Normal, 0.8f);
    }
}
