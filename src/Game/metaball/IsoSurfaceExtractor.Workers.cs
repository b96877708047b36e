using System.Runtime.ExceptionServices;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// The threads of one extractor, parked between builds. A run hands out task indices from one
    /// counter, so uneven tasks balance themselves; the calling thread takes tasks too. Unlike a
    /// parallel loop over the shared pool, a run allocates nothing and wakes only the threads it can use.
    /// </summary>
    private sealed class Workers
    {
        private readonly SemaphoreSlim _start = new(0);
        private readonly ManualResetEventSlim _done = new(false);
        private int _threads;
        private Action<int> _body = static _ => { };
        private int _count;
        private int _next;
        private int _active;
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
                var thread = new Thread(Loop) { IsBackground = true, Name = "Iso-surface worker" };
                thread.Start();
                _threads++;
            }
            _body = body;
            _count = count;
            _next = 0;
            _failure = null;
            _active = helpers + 1;
            _done.Reset();
            _start.Release(helpers);
            Work();
            _done.Wait();
            _body = static _ => { };
            _failure?.Throw();
        }

        private void Loop()
        {
            while (true)
            {
                _start.Wait();
                Work();
            }
        }

        private void Work()
        {
            try
            {
                for (int i = Interlocked.Increment(ref _next) - 1; i < _count; i = Interlocked.Increment(ref _next) - 1)
                {
                    _body(i);
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
                _next = _count; // the others stop at their next task
            }
            finally
            {
                if (Interlocked.Decrement(ref _active) == 0)
                {
                    _done.Set();
                }
            }
        }
    }
}
