namespace Engine;

public sealed partial class WorkerPool
{
    private readonly SemaphoreSlim _wake = new(0);

    // Wake-ups handed out and not taken yet, and threads that are parked or about to park.
    private int _tokens;
    private int _sleepers;

    /// <summary>Hands out <paramref name="helpers"/> wake-ups; parked threads are woken only for those the awake ones do not take.</summary>
    private void Wake(int helpers)
    {
        Interlocked.Add(ref _tokens, helpers);
        // Either this sees a thread that is about to park, or that thread sees the new tokens.
        WakeSleepers();
    }

    /// <summary>
    /// Wakes up to two parked threads for wake-ups not taken yet. Every thread that takes one
    /// wakes up to two more, so the waking spreads over the threads instead of holding up the
    /// caller, whose own share of the work waits meanwhile.
    /// </summary>
    private void WakeSleepers()
    {
        int wanted = Math.Min(Volatile.Read(ref _sleepers), Volatile.Read(ref _tokens));
        if (wanted > 0)
        {
            _wake.Release(Math.Min(wanted, 2));
        }
    }

    /// <summary>
    /// Returns once this thread has taken a wake-up: after a few microseconds' spin (a run that
    /// follows at once finds it awake), parked.
    /// </summary>
    private void Sleep()
    {
        var spin = new SpinWait();
        while (!spin.NextSpinWillYield)
        {
            if (TakeToken())
            {
                WakeSleepers();
                return;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
        Interlocked.Increment(ref _sleepers);
        while (!TakeToken())
        {
            _wake.Wait();
        }
        Interlocked.Decrement(ref _sleepers);
        WakeSleepers();
    }

    private bool TakeToken()
    {
        int t = Volatile.Read(ref _tokens);
        while (t > 0)
        {
            int seen = Interlocked.CompareExchange(ref _tokens, t - 1, t);
            if (seen == t)
            {
                return true;
            }
            t = seen;
        }
        return false;
    }
}
