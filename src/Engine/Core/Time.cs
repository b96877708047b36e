namespace Engine;

/// <summary>
/// The world's clock. Scaled time follows <see cref="TimeScale"/> (0 freezes it and the physics);
/// unscaled time always runs. A frame gap longer than <see cref="MaximumDeltaTime"/> is clamped, and
/// at most <see cref="MaxFixedStepsPerFrame"/> fixed steps run per frame: the backlog beyond that is
/// dropped rather than making the next frame slower still.
/// </summary>
public sealed class Time
{
    private float _timeScale = 1f;
    private float _deltaTime;
    private double _accumulator;
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;

    public Time(float fixedDeltaTime = 1f / 60f, int maxFixedStepsPerFrame = 8)
    {
        if (!(fixedDeltaTime > 0f) || maxFixedStepsPerFrame < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime));
        }
        FixedDeltaTime = fixedDeltaTime;
        MaxFixedStepsPerFrame = maxFixedStepsPerFrame;
    }

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
    }

    /// <summary>Scaled seconds since the world started (at the start of this frame).</summary>
    public float TimeSinceStart => (float)_time;

    public double TimeSinceStartPrecise => _time;

    public float UnscaledTimeSinceStart => (float)_unscaledTime;

    public double UnscaledTimeSinceStartPrecise => _unscaledTime;

    /// <summary>Scaled time of the current or last fixed step.</summary>
    public float FixedTime => (float)_fixedTime;

    public float FixedDeltaTime { get; }

    public int MaxFixedStepsPerFrame { get; }

    /// <summary>Longest frame gap taken at face value, in seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames completed so far (0 during the first frame).</summary>
    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDeltaTime)
    {
        float dt = float.IsFinite(unscaledDeltaTime) ? Math.Clamp(unscaledDeltaTime, 0f, MaximumDeltaTime) : 0f;
        UnscaledDeltaTime = dt;
        _deltaTime = dt * _timeScale;
        _unscaledTime += dt;
        _time += _deltaTime;
        _accumulator += _deltaTime;
    }

    /// <summary>How many fixed steps this frame runs; takes them from the accumulator.</summary>
    internal int TakeFixedSteps()
    {
        double step = FixedDeltaTime;
        // A tiny tolerance so that frames of exactly one step never lose one to rounding.
        int n = (int)Math.Floor((_accumulator + 1e-9) / step);
        if (n > MaxFixedStepsPerFrame)
        {
            n = MaxFixedStepsPerFrame;
            _accumulator -= n * step;
            _accumulator %= step;
        }
        else
        {
            _accumulator = Math.Max(0.0, _accumulator - n * step);
        }
        return n;
    }

    internal void AdvanceFixed() => _fixedTime += FixedDeltaTime;

    /// <summary>Time left in the accumulator, below one fixed step after each frame.</summary>
    public double FixedRemainder => _accumulator;
}
