/*
 * Chooses transitions, tests and clears their parameters, gathers clip events and reads or writes
 * parameter values. Update advances the state time, calls CollectEvents for the span just passed,
 * then FindTransition, and clears the chosen transition's triggers before entering the new state.
 * Parameter values share one float array reached through the name index, where the setters store
 * bools and triggers as 0 or 1.
 */
namespace Engine;

public sealed partial class AnimatorStateMachine
{
    private AnimatorTransition? FindTransition(AnimatorState state)
    {
        IReadOnlyList<AnimatorTransition> all = Controller.Transitions;
        // The first pass looks only at any-state transitions, the second only at those leaving
        // this state, so an any-state one wins even if it was added later.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < all.Count; i++)
            {
                AnimatorTransition t = all[i];
                bool anyState = t.From is null;
                if (pass == 0 ? !anyState : !ReferenceEquals(t.From, state))
                {
                    continue;
                }
                if (anyState && ReferenceEquals(t.To, state) && !t.CanTransitionToSelf)
                {
                    continue;
                }
                // A state without a clip length above zero has a normalized time of 1, so an exit
                // time up to 1 passes at once.
                if (t.HasExitTime && NormalizedTime < t.ExitTime)
                {
                    continue;
                }
                if (!t.HasExitTime && t.Conditions.Count == 0)
                {
                    continue; // a transition with no test at all would fire every frame
                }
                if (ConditionsHold(t))
                {
                    return t;
                }
            }
        }
        return null;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (AnimatorCondition c in t.Conditions)
        {
            // An unknown parameter blocks the transition without a log entry; an empty condition
            // list passes, leaving the exit time as the only test.
            if (!_index.TryGetValue(c.Parameter, out int i))
            {
                return false;
            }
            float v = _values[i];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (AnimatorCondition c in t.Conditions)
        {
            if (_index.TryGetValue(c.Parameter, out int i) && _types[i] == AnimatorParameterType.Trigger)
            {
                _values[i] = 0f;
            }
        }
    }

    /// <summary>Events in [from, to) of state time, mapped onto the clip (wrapping for loops).</summary>
    private static void CollectEvents(AnimationClip clip, float from, float to, List<AnimationEvent> fired)
    {
        float len = clip.Length;
        if (to <= from)
        {
            return;
        }
        if (!clip.Looping || len <= 0f)
        {
            // The clip holds its last frame: an event at its very end fires once, when the end is reached.
            if (from >= len && len > 0f)
            {
                return;
            }
            for (int i = 0; i < clip.Events.Count; i++)
            {
                AnimationEvent e = clip.Events[i];
                // The end counts only in the update that reaches it: with a length of 1 and a step
                // from 0.9 to 1.1, an event at 1 fires now, and the next call returns early.
                if (e.Time >= from && (e.Time < to || (to >= len && e.Time <= len)))
                {
                    fired.Add(e);
                }
            }
            return;
        }
        int cycles = 0;
        float start = Mod(from, len);
        float remaining = to - from;
        // Splits the span at each wrap: with a length of 1, going from 0.8 to 1.3 scans 0.8 to 1,
        // then 0 to 0.3. The cap limits one call to 100 pieces.
        while (remaining > 0f && cycles++ < 100)
        {
            float end = Math.Min(len, start + remaining);
            for (int i = 0; i < clip.Events.Count; i++)
            {
                AnimationEvent e = clip.Events[i];
                if (e.Time >= start && e.Time < end)
                {
                    fired.Add(e);
                }
            }
            remaining -= end - start;
            start = 0f;
        }
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (!_index.TryGetValue(name, out int i))
        {
            Log.Warning($"Animator '{Controller.Name}': parameter '{name}' does not exist");
            return;
        }
        // SetFloat may write an Int parameter; any other mismatch is logged and leaves the value
        // as it was.
        if (_types[i] != type && !(type == AnimatorParameterType.Float && _types[i] == AnimatorParameterType.Int))
        {
            Log.Warning($"Animator '{Controller.Name}': parameter '{name}' is a {_types[i]}, not a {type}");
            return;
        }
        _values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        if (!_index.TryGetValue(name, out int i))
        {
            Log.Warning($"Animator '{Controller.Name}': parameter '{name}' does not exist");
            return 0f;
        }
        // GetFloat reads any type as its raw number, so a bool set to true gives 1; other
        // mismatches give 0 without a warning.
        return _types[i] == type || type == AnimatorParameterType.Float ? _values[i] : 0f;
    }
}
