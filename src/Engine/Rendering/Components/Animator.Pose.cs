/*
 * Writes the state machine's pose onto the transforms and delivers clip events to components. Play
 * and Advance call ApplyPose, which has WriteClip sample the previous state's clip and then the
 * current one; Advance sends the fired events afterwards, so handlers see the new pose. Bind keeps
 * each curve's transform in _bindings, which assigning Controller drops, while event methods are
 * cached statically by type and name.
 */
using System.Reflection;

namespace Engine;

public sealed partial class Animator
{
    private static readonly Dictionary<(Type, string), MethodInfo?> EventMethods = [];

    private void ApplyPose(AnimatorStateMachine m)
    {
        // The order matters: the previous clip is written at full weight as the base, then the
        // current clip is mixed over it. With 2 from the previous clip, 6 from the current one and
        // a BlendWeight of 0.25, a position component ends at 2 + (6 - 2) * 0.25 = 3.
        if (m.PreviousState is { Clip: { } previous } ps)
        {
            WriteClip(previous, AnimatorStateMachine.ClipTime(ps, m.PreviousStateTime), 1f);
        }
        if (m.CurrentState is { Clip: { } clip } cs)
        {
            WriteClip(clip, AnimatorStateMachine.ClipTime(cs, m.StateTime), m.BlendWeight);
        }
    }

    /// <summary>Writes a clip's sample, mixed with what the transform holds by <paramref name="weight"/>.</summary>
    private void WriteClip(AnimationClip clip, float time, float weight)
    {
        IReadOnlyList<TransformCurves> curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++) // indexed: an interface foreach would allocate every frame
        {
            TransformCurves c = curves[i];
            // A curve whose path finds no live transform is skipped; the clip's other curves still
            // apply.
            if (Bind(c) is not { IsAlive: true } t)
            {
                continue;
            }
            switch (c.Property)
            {
                case AnimatedProperty.LocalPosition:
                    t.LocalPosition = Vector3.Lerp(t.LocalPosition, c.Sample(time, t.LocalPosition), weight);
                    break;
                case AnimatedProperty.LocalScale:
                    t.LocalScale = Vector3.Lerp(t.LocalScale, c.Sample(time, t.LocalScale), weight);
                    break;
                default:
                    Quaternion target = Euler.ToQuaternion(c.Sample(time, t.LocalEulerAngles));
                    t.LocalRotation = weight >= 1f ? target : Quaternion.Slerp(t.LocalRotation, target, weight);
                    break;
            }
        }
    }

    private Transform? Bind(TransformCurves c)
    {
        _bindings ??= [];
        // A stored null counts as found, so a missing path is not searched again until the
        // bindings are dropped; a destroyed transform is looked up anew.
        if (!_bindings.TryGetValue(c, out Transform? t) || t is { IsAlive: false })
        {
            t = c.Path.Length == 0 ? Transform : Transform.Find(c.Path);
            _bindings[c] = t;
        }
        return t;
    }

    /// <summary>Calls the event's method on every component of this object that has one (no arguments, or the event's parameter).</summary>
    private void SendEvent(AnimationEvent e)
    {
        bool handled = false;
        foreach (Component c in SceneObject.Components)
        {
            if (FindEventMethod(c.GetType(), e.FunctionName) is not { } method)
            {
                continue;
            }
            // Set before the call, so a method that throws still counts as a receiver.
            handled = true;
            try
            {
                object?[]? args = method.GetParameters().Length == 0 ? null : [e.Parameter];
                method.Invoke(c, args);
            }
            catch (TargetInvocationException ex)
            {
                Log.Error($"Animation event '{e.FunctionName}' on '{Name}' ({c.GetType().Name}) failed: {ex.InnerException?.Message ?? ex.Message}");
            }
            catch (ArgumentException ex)
            {
                Log.Error($"Animation event '{e.FunctionName}' on '{Name}' ({c.GetType().Name}) has a parameter of the wrong type: {ex.Message}");
            }
        }
        if (!handled)
        {
            Log.Warning($"Animation event '{e.FunctionName}' on '{Name}' has no receiver");
        }
    }

    private static MethodInfo? FindEventMethod(Type type, string name)
    {
        lock (EventMethods)
        {
            if (!EventMethods.TryGetValue((type, name), out MethodInfo? m))
            {
                // Fewest parameters first, so a parameterless overload wins over one taking the
                // event's parameter; a miss is cached as null too.
                m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(x => x.Name == name && x.GetParameters().Length <= 1)
                    .OrderBy(x => x.GetParameters().Length)
                    .FirstOrDefault();
                EventMethods[(type, name)] = m;
            }
            return m;
        }
    }
}
