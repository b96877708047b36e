using System.Runtime.ExceptionServices;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// The threads of one extractor, parked between builds. A run hands out task indices from one
    /// counter, so uneven tasks balance themselves, and the calling thread takes tasks too. A run is
    /// over when its tasks are, not when every woken thread has reported: on a busy machine a woken
    /// thread may get no core for milliseconds, and one that comes late finds nothing left. Unlike a
    /// parallel loop over the shared pool, a run allocates nothing.
    /// </summary>
    internal sealed class Workers
    {
        /// <summary>Task index of a ticket while its run's body and count are being written.</summary>
        private const int Writing = int.MaxValue;

        private readonly SemaphoreSlim _wake = new(0);
        private readonly ManualResetEventSlim _done = new(false);
        private int _threads;

        // The run in progress: generation in the high half of the ticket, next task index in the low half.
        private long _ticket;
        private Action<int> _body = static _ => { };
        private int _count;
        private int _remaining;
        private ExceptionDispatchInfo? _failure;

        /// <summary>Runs body(0 .. count − 1) on up to <paramref name="parallelism"/> threads, this one included.</summary>
        public void Run(Action<int> body, int count, int parallelism)
        {
            int helpers = Math.Min(parallelism, count) - 1;
            if (helpers <= 0)
            {
                for (int i = 0; i < count; i++)
                {
                    body(i);
                }
                return;
            }
            while (_threads < helpers)
            {
                new Thread(Loop) { IsBackground = true, Name = "Iso-surface worker" }.Start();
                _threads++;
            }
            long generation = (_ticket >> 32) + 1;
            // Late threads of the last run must not pair the new body with the old counter.
            Volatile.Write(ref _ticket, (generation << 32) | Writing);
            _body = body;
            _count = count;
            _remaining = count;
            _failure = null;
            _done.Reset();
            Volatile.Write(ref _ticket, generation << 32);
            _wake.Release(helpers);
            Work();
            _done.Wait();
            _failure?.Throw();
        }

        private void Loop()
        {
            while (true)
            {
                _wake.Wait();
                Work();
            }
        }

        private void Work()
        {
            long start = Volatile.Read(ref _ticket);
            Action<int> body = _body;
            int count = _count;
            if (Volatile.Read(ref _ticket) >> 32 != start >> 32 || (int)start == Writing)
            {
                return; // between runs: the fields may belong to different runs
            }
            while (true)
            {
                long t = Volatile.Read(ref _ticket);
                int i = (int)t;
                if (t >> 32 != start >> 32 || i >= count)
                {
                    return;
                }
                if (Interlocked.CompareExchange(ref _ticket, t + 1, t) != t)
                {
                    continue;
                }
                try
                {
                    if (_failure == null)
                    {
                        body(i);
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
                }
                if (Interlocked.Decrement(ref _remaining) == 0)
                {
                    _done.Set();
                }
            }
        }
    }
}
