namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object's hierarchy in scaled time: each
/// frame the state machine advances, its clips' curves are written to the child transforms
/// they name (cross-fading from the previous state), and clip events call the method of that
/// name on this object's components. Parameters set while disabled are kept.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? _controller;
    [NonSerialized] private AnimatorStateMachine? _machine;
    [NonSerialized] private Dictionary<TransformCurves, Transform?>? _bindings;
    [NonSerialized] private List<AnimationEvent>? _fired;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _machine = null;
            _bindings = null;
        }
    }

    /// <summary>Multiplies the time step.</summary>
    public float Speed { get; set; } = 1f;

    public string? CurrentStateName => Machine?.CurrentState?.Name;

    public float NormalizedTime => Machine?.NormalizedTime ?? 0f;

    public bool IsInState(string stateName) => CurrentStateName == stateName;

    public void SetTrigger(string name) => Require(name)?.SetTrigger(name);
    public void ResetTrigger(string name) => Require(name)?.ResetTrigger(name);
    public void SetBool(string name, bool value) => Require(name)?.SetBool(name, value);
    public bool GetBool(string name) => Require(name)?.GetBool(name) ?? false;
    public void SetInteger(string name, int value) => Require(name)?.SetInteger(name, value);
    public int GetInteger(string name) => Require(name)?.GetInteger(name) ?? 0;
    public void SetFloat(string name, float value) => Require(name)?.SetFloat(name, value);
    public float GetFloat(string name) => Require(name)?.GetFloat(name) ?? 0f;

    /// <summary>Jumps to a state at once and poses the hierarchy for its first frame.</summary>
    public void Play(string stateName)
    {
        if (Machine is { } m)
        {
            m.Play(stateName);
            ApplyPose(m);
        }
    }

    /// <summary>Advances by dt seconds and poses the hierarchy; the frame hook calls it with scaled time.</summary>
    public void Advance(float dt)
    {
        if (Machine is not { } m)
        {
            return;
        }
        _fired ??= [];
        _fired.Clear();
        m.Update(dt * Speed, _fired);
        ApplyPose(m);
        foreach (AnimationEvent e in _fired)
        {
            SendEvent(e);
        }
    }

    protected internal override void OnFrame() => Advance(Time.DeltaTime);

    private AnimatorStateMachine? Machine => _machine ??= _controller is null ? null : new AnimatorStateMachine(_controller);

    private AnimatorStateMachine? Require(string parameter)
    {
        if (Machine is null)
        {
            Log.Warning($"Animator on '{Name}' has no controller; parameter '{parameter}' ignored");
        }
        return _machine;
    }
}
