namespace Engine;

/// <summary>
/// The running state of one animator over a shared <see cref="AnimatorController"/>:
/// parameter values, the current state and its time, and a cross-fade from the previous
/// state. Triggers stay set until a transition that tests them is taken (which consumes
/// every trigger among its conditions) or they are reset. At most one transition is taken
/// per update, after the state's time has advanced.
/// </summary>
public sealed partial class AnimatorStateMachine
{
    private readonly Dictionary<string, int> _index = [];
    private readonly float[] _values;
    private readonly AnimatorParameterType[] _types;

    public AnimatorStateMachine(AnimatorController controller)
    {
        Controller = controller;
        int n = controller.Parameters.Count;
        _values = new float[n];
        _types = new AnimatorParameterType[n];
        for (int i = 0; i < n; i++)
        {
            AnimatorParameter p = controller.Parameters[i];
            _index[p.Name] = i;
            _types[i] = p.Type;
            _values[i] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue;
        }
        CurrentState = controller.DefaultState;
    }

    public AnimatorController Controller { get; }
    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Seconds since the current state was entered, times its speed.</summary>
    public float StateTime { get; private set; }

    /// <summary>Fraction of the current clip played; runs past 1 on a clip that does not loop.</summary>
    public float NormalizedTime => StateLength(CurrentState) is > 0f and var len ? StateTime / len : 1f;

    /// <summary>The state being faded out, with its time, while a cross-fade runs.</summary>
    public AnimatorState? PreviousState { get; private set; }
    public float PreviousStateTime { get; private set; }

    private float _fadeDuration;
    private float _fadeElapsed;

    /// <summary>Weight of the current state in the pose: 1 unless a cross-fade is running.</summary>
    public float BlendWeight => PreviousState is null || _fadeDuration <= 0f ? 1f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);

    public bool HasParameter(string name) => _index.ContainsKey(name);

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>Enters a state at once, without a fade; unknown names are logged and ignored.</summary>
    public void Play(string stateName)
    {
        AnimatorState? s = Controller.FindState(stateName);
        if (s is null)
        {
            Log.Warning($"Animator '{Controller.Name}': no state named '{stateName}'");
            return;
        }
        Enter(s, 0f);
    }

    /// <summary>
    /// Advances by dt seconds, adding the current clip's events passed on the way to
    /// <paramref name="firedEvents"/>, then takes the first transition whose test passes.
    /// Returns true when the state changed.
    /// </summary>
    public bool Update(float dt, List<AnimationEvent>? firedEvents = null)
    {
        AnimatorState? state = CurrentState;
        if (state is null)
        {
            return false;
        }
        float from = StateTime;
        StateTime += dt * state.Speed;
        if (PreviousState is not null)
        {
            PreviousStateTime += dt * PreviousState.Speed;
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration)
            {
                PreviousState = null;
            }
        }
        if (firedEvents is not null && state.Clip is { Events.Count: > 0 } clip)
        {
            CollectEvents(clip, from, StateTime, firedEvents);
        }
        AnimatorTransition? t = FindTransition(state);
        if (t is null)
        {
            return false;
        }
        ConsumeTriggers(t);
        Enter(t.To, t.Duration);
        return true;
    }

    private void Enter(AnimatorState s, float fade)
    {
        if (fade > 0f && CurrentState is not null)
        {
            PreviousState = CurrentState;
            PreviousStateTime = StateTime;
            _fadeDuration = fade;
            _fadeElapsed = 0f;
        }
        else
        {
            PreviousState = null;
        }
        CurrentState = s;
        StateTime = 0f;
    }

    /// <summary>Seconds into the state's clip at a state time: wrapped when looping, held at the end otherwise.</summary>
    public static float ClipTime(AnimatorState state, float stateTime)
    {
        float len = StateLength(state);
        if (len <= 0f)
        {
            return 0f;
        }
        return state.Clip!.Looping ? Mod(stateTime, len) : Math.Clamp(stateTime, 0f, len);
    }

    private static float StateLength(AnimatorState? s) => s?.Clip?.Length ?? 0f;

    private static float Mod(float x, float m) => ((x % m) + m) % m;
}
