using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Runs every tween of a world once per frame, in the order they were started (so
/// completions of tweens ending in the same frame fire in start order). Tween states
/// are pooled: once warm, starting, running and ending tweens allocates nothing beyond
/// the caller's own delegates. A tween started during an update (say from a completion)
/// first advances in the next update.
/// </summary>
public sealed class TweenEngine
{
    private readonly List<TweenCore> _active = new(256);
    private readonly Stack<TweenCore> _pool = new(256);

    /// <summary>Tweens not yet ended (including paused ones).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (TweenCore c in _active)
            {
                if (c.State == TweenState.Running) n++;
            }
            return n;
        }
    }

    /// <summary>Advances every tween: scaled ones by <paramref name="deltaTime"/>, unscaled ones by <paramref name="unscaledDeltaTime"/>.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Tweens started inside the loop are appended (perhaps into a new array); this view of the
        // ones running before the update stays valid, since nothing reorders them until Compact.
        ReadOnlySpan<TweenCore> running = CollectionsMarshal.AsSpan(_active);
        for (int i = 0; i < running.Length; i++)
        {
            TweenCore c = running[i];
            if (c.State != TweenState.Running) continue;
            try
            {
                c.Advance(c.Unscaled ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e)
            {
                // A faulty callback or target ends only its own tween.
                Log.Error($"Tween failed and was killed: {e}");
                c.Kill(false);
            }
        }
        Compact();
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each jumps to its end and completes.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            _active[i].Kill(complete);
        }
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each stepped value to <paramref name="onStep"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onStep)
    {
        TweenCore c = Rent(TweenKind.Float, duration);
        c.From.X = from;
        c.EndArg.X = to;
        c.Step = onStep;
        return new Tween(c);
    }

    /// <summary>Tweens whatever <paramref name="getter"/> reads and <paramref name="setter"/> writes to <paramref name="end"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        TweenCore c = Rent(TweenKind.Custom, duration);
        c.Getter = getter;
        c.Setter = setter;
        c.EndArg.X = end;
        return new Tween(c);
    }

    /// <summary>Fades <paramref name="target"/>'s alpha from its present value to <paramref name="end"/>.</summary>
    public Tween Fade(IAlphaTarget target, float end, float duration)
    {
        TweenCore c = Rent(TweenKind.Alpha, duration);
        c.AlphaTarget = target;
        c.EndArg.X = end;
        return new Tween(c);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (scaled unless set unscaled).</summary>
    public Tween DelayedCall(float seconds, Action callback)
    {
        TweenCore c = Rent(TweenKind.Delay, seconds);
        c.CompleteCallback = callback;
        return new Tween(c);
    }

    internal TweenCore Rent(TweenKind kind, float duration)
    {
        TweenCore c = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        c.Reset();
        c.State = TweenState.Running;
        c.Kind = kind;
        c.Duration = Math.Max(duration, 0f);
        _active.Add(c);
        return c;
    }

    // Drops ended tweens in one stable pass, keeping start order.
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            TweenCore c = _active[read];
            if (c.State == TweenState.Running)
            {
                // Most frames nothing ends: leave the slots (and their write barriers) alone.
                if (write != read)
                {
                    _active[write] = c;
                }
                write++;
                continue;
            }
            c.Reset();
            _pool.Push(c);
        }
        _active.RemoveRange(write, _active.Count - write);
    }
}
