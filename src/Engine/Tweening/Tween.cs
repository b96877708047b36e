namespace Engine;

/// <summary>
/// A handle to a running tween. The setters return the handle so they chain. Once the
/// tween has ended (completed or killed) the handle is stale: every call on it is a
/// no-op and <see cref="IsActive"/> is false, even after its pooled state is reused.
/// Settings take effect from the next update; the start value is read when the tween
/// begins (its first update after the delay), so relative and absolute ends are both
/// measured from where the target is then.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _id;

    internal Tween(TweenCore core)
    {
        _core = core;
        _id = core.Id;
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => _core != null && _core.Id == _id && _core.State == TweenState.Running;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !_core!.Paused;

    /// <summary>Seconds played in the current pass (0 once ended).</summary>
    public float Elapsed => IsActive ? _core!.Elapsed : 0f;

    private TweenCore? Live => IsActive ? _core : null;

    internal TweenCore? Core => Live;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> passes in all; −1 loops without end (no completion ever fires).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = count < 0 ? -1 : Math.Max(count, 1);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>The given end value becomes a change added to the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { Started: false } c) c.Relative = relative;
        return this;
    }

    /// <summary>Runs on unscaled time, so it plays on while the time scale is 0.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>Waits this many seconds (of the tween's clock) before beginning.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { Started: false } c) c.Delay = Math.Max(seconds, 0f);
        return this;
    }

    /// <summary>Runs once, after the end value is written, when the last pass ends.</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } c) c.CompleteCallback = callback;
        return this;
    }

    /// <summary>Runs after every write of the value.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live is { } c) c.UpdateCallback = callback;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } c) c.Paused = false;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it jumps to its end value and its completion runs.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Same as <c>Kill(true)</c>.</summary>
    public void Complete() => Kill(true);

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _id == other._id;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_core, _id);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
