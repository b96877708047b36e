namespace Engine.Desktop;

/// <summary>
/// Collects frame times into a preallocated buffer (no allocation per frame) and reports the
/// median and the 99th percentile. The first frames are skipped: they carry JIT and upload cost.
/// </summary>
public sealed class FrameTimes
{
    private readonly double[] _samples;
    private readonly int _skip;
    private int _seen, _count;

    public FrameTimes(int capacity = 1 << 16, int skipFirst = 10)
    {
        _samples = new double[capacity];
        _skip = skipFirst;
    }

    public int Count => _count;

    /// <summary>The last frame time recorded, in milliseconds (shown by the statistics overlay).</summary>
    public double LastMs { get; private set; }

    public void Add(double milliseconds)
    {
        LastMs = milliseconds;
        if (_seen++ < _skip) return;
        _samples[_count % _samples.Length] = milliseconds;
        _count = Math.Min(_count + 1, _samples.Length);
    }

    /// <summary>The nearest-rank percentile (0..100) of the recorded times; NaN when none were recorded.</summary>
    public double Percentile(double p)
    {
        if (_count == 0) return double.NaN;
        double[] sorted = _samples[.._count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * _count);
        return sorted[Math.Clamp(rank - 1, 0, _count - 1)];
    }

    public string Report() =>
        FormattableString.Invariant($"Frame report: {_count} frames, median {Percentile(50):0.00} ms, 99th percentile {Percentile(99):0.00} ms ({1000.0 / Percentile(50):0.0} fps at the median)");
}
