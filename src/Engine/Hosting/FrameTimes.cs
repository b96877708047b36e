namespace Engine;

/// <summary>
/// One frame's time in its three parts: the world's step (update), building and sending the draw
/// calls (draw), and the end of the frame (wait), where the driver finishes the pixels, the
/// buffers swap and the loop waits for its 60-per-second pace.
/// </summary>
public readonly record struct FrameSplit(double UpdateMs, double DrawMs, double WaitMs)
{
    public double TotalMs => UpdateMs + DrawMs + WaitMs;
}

/// <summary>
/// Collects frame times and their split into preallocated buffers (no allocation per frame) and
/// reports the median and the 99th percentile of the whole frame and of each part, and the worst
/// frame. The first frames are skipped: they carry JIT and upload cost.
/// </summary>
public sealed class FrameTimes
{
    private readonly double[] _total, _update, _draw, _wait;
    private readonly int _skip;
    private long _seen;
    private int _count;

    public FrameTimes(int capacity = 1 << 16, int skipFirst = 10)
    {
        _total = new double[capacity];
        _update = new double[capacity];
        _draw = new double[capacity];
        _wait = new double[capacity];
        _skip = skipFirst;
    }

    /// <summary>Frames kept for the percentiles: the most recent ones, up to the capacity.</summary>
    public int Count => _count;

    /// <summary>Frames recorded after the warm-up, however many the buffers kept.</summary>
    public long Recorded => Math.Max(0L, (long)_seen - _skip);

    /// <summary>The slowest frame recorded after the warm-up, with its split.</summary>
    public FrameSplit Worst { get; private set; }

    public void Add(in FrameSplit frame)
    {
        if (_seen++ < _skip) return;
        // A ring over the most recent frames once a long run outgrows the capacity.
        int i = (int)((_seen - 1 - _skip) % _total.Length);
        _total[i] = frame.TotalMs;
        _update[i] = frame.UpdateMs;
        _draw[i] = frame.DrawMs;
        _wait[i] = frame.WaitMs;
        _count = Math.Min(_count + 1, _total.Length);
        if (frame.TotalMs > Worst.TotalMs) Worst = frame;
    }

    /// <summary>The nearest-rank percentile (0..100) of the whole frame; NaN when none were recorded.</summary>
    public double Percentile(double p) => Percentile(_total, p);

    public double UpdatePercentile(double p) => Percentile(_update, p);

    public double DrawPercentile(double p) => Percentile(_draw, p);

    public double WaitPercentile(double p) => Percentile(_wait, p);

    private double Percentile(double[] samples, double p)
    {
        if (_count == 0) return double.NaN;
        double[] sorted = samples[.._count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * _count);
        return sorted[Math.Clamp(rank - 1, 0, _count - 1)];
    }

    public string Report()
    {
        // The first frames (loading) are left out; a run that short has nothing to report.
        if (_count == 0) return FormattableString.Invariant($"Frame report: no frames after the first {_skip} (run more frames)");
        FrameSplit w = Worst;
        return FormattableString.Invariant(
            $"Frame report: {Recorded} frames{(Recorded > _count ? $" (percentiles of the last {_count})" : "")}, median {Percentile(50):0.00} ms, 99th percentile {Percentile(99):0.00} ms ({1000.0 / Percentile(50):0.0} fps at the median); ")
            + Part("update", _update) + "; " + Part("draw", _draw) + "; " + Part("wait", _wait) + "; "
            + FormattableString.Invariant($"worst frame {w.TotalMs:0.00} ms (update {w.UpdateMs:0.00}, draw {w.DrawMs:0.00}, wait {w.WaitMs:0.00})");
    }

    private string Part(string name, double[] samples) =>
        FormattableString.Invariant($"{name} median {Percentile(samples, 50):0.00} ms, 99th percentile {Percentile(samples, 99):0.00} ms");
}

/// <summary>
/// The frames of the last second, for the statistics overlay: the worst of them makes a single
/// hitch visible where an average would hide it. Fixed capacity; at more than
/// <see cref="Capacity"/> frames a second it covers the most recent ones.
/// </summary>
public sealed class RecentFrames
{
    public const int Capacity = 512;

    private readonly double[] _endMs = new double[Capacity];
    private readonly FrameSplit[] _frames = new FrameSplit[Capacity];
    private int _next, _count;

    public void Add(double endMs, in FrameSplit frame)
    {
        _endMs[_next] = endMs;
        _frames[_next] = frame;
        _next = (_next + 1) % Capacity;
        _count = Math.Min(_count + 1, Capacity);
    }

    /// <summary>The slowest frame that ended within <paramref name="windowMs"/> before <paramref name="nowMs"/>.</summary>
    public FrameSplit Worst(double nowMs, double windowMs = 1000)
    {
        FrameSplit worst = default;
        for (int k = 1; k <= _count; k++)
        {
            int i = (_next - k + Capacity) % Capacity;
            if (nowMs - _endMs[i] > windowMs) break;
            if (_frames[i].TotalMs > worst.TotalMs) worst = _frames[i];
        }
        return worst;
    }

    /// <summary>The mean split of the last <paramref name="frames"/> frames.</summary>
    public FrameSplit Mean(int frames)
    {
        int n = Math.Min(frames, _count);
        if (n == 0) return default;
        double u = 0, d = 0, w = 0;
        for (int k = 1; k <= n; k++)
        {
            FrameSplit f = _frames[(_next - k + Capacity) % Capacity];
            u += f.UpdateMs;
            d += f.DrawMs;
            w += f.WaitMs;
        }
        return new FrameSplit(u / n, d / n, w / n);
    }
}
