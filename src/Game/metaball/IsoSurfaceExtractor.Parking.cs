using System.Diagnostics;

internal sealed partial class IsoSurfaceExtractor
{
    internal sealed partial class Workers
    {
        /// <summary>
        /// How long a thread with nothing left to do stays awake for the next run. Waking a parked
        /// thread takes tens of microseconds (on a virtual machine, more), longer than the gap between
        /// builds that follow each other.
        /// </summary>
        internal static readonly long SpinTicks = Stopwatch.Frequency / 10_000;

        private readonly SemaphoreSlim _wake = new(0);

        // Wake-ups handed out and not taken yet, and threads that are parked or about to park.
        private int _tokens;
        private int _sleepers;

        /// <summary>Hands out <paramref name="helpers"/> wake-ups; parked threads are woken only for those the awake ones do not take.</summary>
        private void Wake(int helpers)
        {
            Interlocked.Add(ref _tokens, helpers);
            // Either this sees a thread that is about to park, or that thread sees the new tokens.
            int sleepers = Volatile.Read(ref _sleepers);
            if (sleepers > 0)
            {
                _wake.Release(Math.Min(sleepers, helpers));
            }
        }

        /// <summary>Returns once this thread has taken a wake-up: spinning a while, then parked.</summary>
        private void Sleep()
        {
            long until = Stopwatch.GetTimestamp() + SpinTicks;
            var spin = new SpinWait();
            do
            {
                if (TakeToken())
                {
                    return;
                }
                spin.SpinOnce(sleep1Threshold: -1);
            }
            while (Stopwatch.GetTimestamp() < until);
            Interlocked.Increment(ref _sleepers);
            while (!TakeToken())
            {
                _wake.Wait();
            }
            Interlocked.Decrement(ref _sleepers);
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
}
