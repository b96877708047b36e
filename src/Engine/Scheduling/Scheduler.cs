/*
 * Runs a world's coroutines and timed calls by polling two lists. StartRoutine steps a routine at
 * once through Advance and lists it if it is still waiting; UpdateRoutines later asks Ready
 * whether each wait is over and advances those that are. Invoke and After queue timed calls, which
 * UpdateDelayedCalls fires through Call when due. Stopping or cancelling just sets a flag, and the
 * update passes drop flagged entries at their end, so callbacks may stop or add work while a pass
 * is running. Neither pass tests whether an owner's object is active, so deactivation takes effect
 * through StopAll.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Frame routines and delayed calls. A routine's first step runs when it starts; later steps run in
/// the frame's routine phase (after the frame hooks). Delayed calls use scaled time, so a time scale of
/// 0 holds them. Both end when their component's object is deactivated or destroyed.
/// </summary>
public sealed class Scheduler
{
    /// <summary>
    /// Holds either an Action, or an Owner with a Method to call on it.
    /// </summary>
    private sealed class Delayed
    {
        public Component? Owner;
        public MethodInfo? Method;
        public Action? Action;
        public string Name = "";
        /// <summary>
        /// Absolute scaled time, compared with TimeSinceStartPrecise.
        /// </summary>
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means the call fires once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    /// <summary>
    /// Static, so shared by every scheduler and guarded by a lock in FindMethod. A null value
    /// records a failed search.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = [];

    private readonly World _world;
    private readonly List<RoutineHandle> _routines = [];
    private readonly List<Delayed> _delayed = [];

    internal Scheduler(World world)
    {
        _world = world;
    }

    public int RoutineCount => _routines.Count(r => !r.IsDone);

    public int PendingCallCount => _delayed.Count(d => !d.Cancelled);

    public RoutineHandle StartRoutine(Component owner, IEnumerator routine)
    {
        var h = new RoutineHandle(owner, routine.GetType().Name);
        h._stack.Push(routine);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine {h.Name} not started: '{owner.Name}' is inactive.");
            // The handle comes back already done, so a routine that yields on it resumes instead
            // of waiting forever.
            h.IsDone = true;
            return h;
        }
        // The first step runs before the handle is listed, so a routine that ends at once never
        // enters the list.
        Advance(h);
        if (!h.IsDone)
        {
            _routines.Add(h);
        }
        return h;
    }

    public RoutineHandle StartRoutine(Component owner, string methodName)
    {
        MethodInfo? m = FindMethod(owner.GetType(), methodName);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Routine '{methodName}' not found on {owner.GetType().Name} of '{owner.Name}'.");
            return new RoutineHandle(owner, methodName) { IsDone = true };
        }
        // Calling an iterator method only creates its enumerator; the body starts to run in
        // Advance.
        return StartRoutine(owner, (IEnumerator)m.Invoke(owner, null)!);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            handle.IsDone = true;
        }
    }

    public void StopAllRoutines(Component owner)
    {
        foreach (RoutineHandle h in _routines)
        {
            if (h.Owner == owner)
            {
                h.IsDone = true;
            }
        }
    }

    /// <summary>Ends the component's routines and cancels its delayed calls.</summary>
    internal void StopAll(Component owner)
    {
        StopAllRoutines(owner);
        CancelInvoke(owner, null);
    }

    public void Invoke(Component owner, string methodName, float seconds, float repeat)
    {
        MethodInfo? m = FindMethod(owner.GetType(), methodName);
        if (m is null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} on '{owner.Name}' has no parameterless method '{methodName}'.");
            return;
        }
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        _delayed.Add(new Delayed
        {
            Owner = owner,
            Method = m,
            Name = methodName,
            Due = _world.Time.TimeSinceStartPrecise + Math.Max(0f, seconds),
            Repeat = repeat,
        });
    }

    /// <summary>Runs an action after scaled seconds, whatever happens to any object.</summary>
    public void After(float seconds, Action action) =>
        _delayed.Add(new Delayed { Action = action, Name = "action", Due = _world.Time.TimeSinceStartPrecise + Math.Max(0f, seconds), Repeat = -1f });

    public void CancelInvoke(Component owner, string? methodName)
    {
        foreach (Delayed d in _delayed)
        {
            if (d.Owner == owner && (methodName is null || d.Name == methodName))
            {
                d.Cancelled = true;
            }
        }
    }

    public bool IsInvoking(Component owner, string? methodName) =>
        _delayed.Any(d => !d.Cancelled && d.Owner == owner && (methodName is null || d.Name == methodName));

    internal void UpdateRoutines()
    {
        // The count is taken up front, so a routine started during this pass, which has already
        // run its first step, is not stepped again until the next one.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            RoutineHandle h = _routines[i];
            if (!h.IsDone && Ready(h))
            {
                Advance(h);
            }
        }
        _routines.RemoveAll(static h => h.IsDone);
    }

    internal void UpdateDelayedCalls()
    {
        double now = _world.Time.TimeSinceStartPrecise;
        // Calls queued by a callback wait for the next pass, so an action that queues itself again
        // with no delay cannot loop here.
        int count = _delayed.Count;
        for (int i = 0; i < count; i++)
        {
            Delayed d = _delayed[i];
            if (d.Cancelled || d.Due > now)
            {
                continue;
            }
            // The entry is updated before the call, so a callback that cancels its own repeat is
            // not overruled afterwards.
            if (d.Repeat > 0f)
            {
                // Adding to Due rather than to now keeps the rhythm from drifting. Each pass fires
                // an entry at most once: due at 1.0 with repeat 0.5, a pass at 1.7 fires it and
                // leaves Due at 1.5, so the next pass fires it again.
                d.Due += d.Repeat;
            }
            else
            {
                d.Cancelled = true;
            }
            Call(d);
        }
        _delayed.RemoveAll(static d => d.Cancelled);
    }

    private void Call(Delayed d)
    {
        if (d.Action is not null)
        {
            try
            {
                d.Action();
            }
            catch (Exception e)
            {
                // Caught here so that one failing action does not end the pass for the calls
                // behind it.
                Log.Error($"Delayed action threw {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            }
            return;
        }
        Component owner = d.Owner!;
        if (!owner.IsAlive)
        {
            // Ends a repeating call too, since UpdateDelayedCalls may already have set its next
            // time.
            d.Cancelled = true;
            return;
        }
        try
        {
            d.Method!.Invoke(owner, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the method threw; the inner exception is the one worth
            // reporting.
            Hooks.Report(owner, d.Name, e.InnerException);
        }
    }

    private bool Ready(RoutineHandle h)
    {
        Time t = _world.Time;
        switch (h._wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return t.TimeSinceStartPrecise >= h._waitUntil;
            case WaitForSecondsUnscaled:
                return t.UnscaledTimeSinceStartPrecise >= h._waitUntil;
            case WaitUntil w:
                try
                {
                    return w.Condition();
                }
                catch (Exception e)
                {
                    Fail(h, e);
                    return false;
                }
            case RoutineHandle other:
                // Done also covers a routine that was stopped or failed, so its waiter goes on in
                // those cases as well.
                return other.IsDone;
            default:
                // Any other yielded value acts like null and waits for the next pass.
                return true;
        }
    }

    /// <summary>Runs the routine until it yields a wait, descending into nested routines at once.</summary>
    private void Advance(RoutineHandle h)
    {
        h._wait = null;
        // IsDone is tested on each turn because the routine may have been stopped from inside its
        // own MoveNext.
        while (!h.IsDone && h._stack.Count > 0)
        {
            IEnumerator top = h._stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(h, e);
                return;
            }
            if (!more)
            {
                h._stack.Pop();
                // The parent below resumes in the same pass, with no frame lost when a nested
                // routine ends.
                continue;
            }
            object? y = top.Current;
            // Tested before the value is stored as a wait, so a yielded object that is itself an
            // enumerator is run as a nested routine.
            if (y is IEnumerator nested)
            {
                h._stack.Push(nested);
                continue;
            }
            h._wait = y;
            Time t = _world.Time;
            // The deadline is fixed at the yield: 0.5 seconds yielded at time 2 is ready in the
            // first pass at 2.5 or later. Other waits do not use it.
            h._waitUntil = y switch
            {
                WaitForSeconds w => t.TimeSinceStartPrecise + w.Seconds,
                WaitForSecondsUnscaled u => t.UnscaledTimeSinceStartPrecise + u.Seconds,
                _ => 0,
            };
            return;
        }
        h.IsDone = true;
    }

    private static void Fail(RoutineHandle h, Exception e)
    {
        h.IsDone = true;
        if (h.Owner is { } owner)
        {
            Hooks.Report(owner, "routine " + h.Name, e);
        }
        else
        {
            Log.Error($"Routine {h.Name} threw {e.GetType().Name}: {e.Message}");
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out MethodInfo? cached))
            {
                return cached;
            }
            MethodInfo? found = null;
            // Walks from the type up to its bases one level at a time, because a search on the
            // derived type alone would miss private methods of a base class. The most derived
            // match wins.
            for (Type? t = type; t is not null && found is null; t = t.BaseType)
            {
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            }
            // Misses are stored too, so a wrong name costs the search just once per type.
            MethodCache[(type, name)] = found;
            return found;
        }
    }
}
