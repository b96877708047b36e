namespace Engine;

internal enum TweenKind
{
    Delay,
    Float,
    Custom,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    LocalScale,
    Alpha,
}

internal enum TweenState
{
    Pooled,
    Running,
    Done,
}

/// <summary>
/// The pooled state of one tween. Handles (<see cref="Tween"/>) name a core by its
/// <see cref="Id"/>, which changes when the tween ends, so a stale handle can never
/// reach the tween that later reuses this core.
/// </summary>
internal sealed partial class TweenCore
{
    public int Id;
    public TweenState State;
    public TweenKind Kind;

    public Ease Ease;
    public float Duration;
    public float Delay;
    public float DelayElapsed;
    public float Elapsed;
    public int Loops;
    public int LoopsDone;
    public LoopType LoopType;
    public bool Relative;
    public bool Unscaled;
    public bool Paused;
    public bool Started;

    // Values: floats use X; axis is the one vector component to drive, or -1 for all three.
    public Vec3 From;
    public Vec3 Change;
    public Vec3 EndArg;
    public int Axis;
    public RotateMode RotateMode;
    public Quaternion QFrom;
    public Quaternion QTo;

    public Action<float>? Step;
    public Func<float>? Getter;
    public Action<float>? Setter;
    public IAlphaTarget? AlphaTarget;

    public Action? CompleteCallback;
    public Action? UpdateCallback;

    public void Reset()
    {
        State = TweenState.Pooled;
        Ease = Easing.Default;
        Duration = Delay = DelayElapsed = Elapsed = 0f;
        Loops = 1;
        LoopsDone = 0;
        LoopType = LoopType.Restart;
        Relative = Unscaled = Paused = Started = false;
        From = Change = EndArg = Vec3.Zero;
        Axis = -1;
        RotateMode = RotateMode.Fast;
        QFrom = QTo = Quaternion.Identity;
        Step = null;
        Getter = null;
        Setter = null;
        AlphaTarget = null;
        CompleteCallback = null;
        UpdateCallback = null;
        ResetTargets();
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of this tween's clock.</summary>
    public void Advance(float dt)
    {
        if (Paused) return;
        if (TargetGone())
        {
            End(false);
            return;
        }
        if (!Started)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            dt = DelayElapsed - Delay;
            Begin();
        }
        if (Duration <= 0f)
        {
            Apply(1f);
            End(true);
            return;
        }
        Elapsed += dt;
        while (Elapsed >= Duration)
        {
            if (Loops >= 0 && LoopsDone + 1 >= Loops)
            {
                Apply(PassFraction(1f));
                End(true);
                return;
            }
            LoopsDone++;
            Elapsed -= Duration;
            if (LoopType == LoopType.Incremental) ShiftByOnePass();
        }
        Apply(PassFraction(Elapsed / Duration));
    }

    /// <summary>Ends now; with <paramref name="complete"/> the end value is written and the completion runs.</summary>
    public void Kill(bool complete)
    {
        if (State != TweenState.Running) return;
        if (complete)
        {
            if (!Started) Begin();
            // Jump to the end of the last pass; an endless tween has none, so it stops where its current pass would end.
            while (Loops > 0 && LoopsDone < Loops - 1)
            {
                LoopsDone++;
                if (LoopType == LoopType.Incremental) ShiftByOnePass();
            }
            Apply(PassFraction(1f));
        }
        End(complete);
    }

    private float PassFraction(float f) => LoopType == LoopType.Yoyo && LoopsDone % 2 == 1 ? 1f - f : f;

    private void Begin()
    {
        Started = true;
        CaptureStart();
    }

    private void Apply(float fraction)
    {
        WriteValue(Easing.Evaluate(Ease, fraction));
        UpdateCallback?.Invoke();
    }

    private void End(bool completed)
    {
        State = TweenState.Done;
        Id++;
        if (completed) CompleteCallback?.Invoke();
    }
}
