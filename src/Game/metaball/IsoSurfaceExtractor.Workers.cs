using System.Diagnostics;
using System.Runtime.ExceptionServices;

internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>One step of a run: body(0 .. Count − 1), then <see cref="Then"/> once, before the next step starts.</summary>
    internal readonly struct Stage(Action<int> body, int count, Action? then = null)
    {
        public readonly Action<int> Body = body;
        public readonly int Count = count;
        public readonly Action? Then = then;
    }

    /// <summary>
    /// The threads of one extractor. A run hands out task indices from one counter, so uneven tasks
    /// balance themselves, and the calling thread takes tasks too. A run is over when its tasks are,
    /// not when every woken thread has reported: on a busy machine a woken thread may get no core for
    /// milliseconds, and one that comes late finds nothing left. The steps of a run follow each other
    /// without parking the threads between them. Unlike a parallel loop over the shared pool, a run
    /// allocates nothing.
    /// </summary>
    internal sealed partial class Workers
    {
        /// <summary>Task index of a ticket while its run's steps are being written.</summary>
        private const int Writing = int.MaxValue;

        private const int MaxStages = 3;

        private int _threads;

        // The run in progress: generation in the high half of the ticket, next task index in the low half.
        private long _ticket;
        private readonly Stage[] _stages = new Stage[MaxStages];
        private readonly int[] _end = new int[MaxStages]; // first task index past each step
        private readonly int[] _left = new int[MaxStages]; // tasks of each step not finished yet
        private int _stageCount;

        /// <summary>Generation in the high half, steps open to take tasks from in the low half.</summary>
        private long _open;
        private readonly ManualResetEventSlim _done = new(false);
        private ExceptionDispatchInfo? _failure;

        /// <summary>Runs body(0 .. count − 1) on up to <paramref name="parallelism"/> threads, this one included.</summary>
        public void Run(Action<int> body, int count, int parallelism)
        {
            _stages[0] = new Stage(body, count);
            Run(1, parallelism);
        }

        /// <summary>Runs the steps in order; every task of a step ends before a task of the next starts.</summary>
        public void Run(in Stage first, in Stage second, int parallelism)
        {
            _stages[0] = first;
            _stages[1] = second;
            Run(2, parallelism);
        }

        /// <inheritdoc cref="Run(in Stage, in Stage, int)"/>
        public void Run(in Stage first, in Stage second, in Stage third, int parallelism)
        {
            _stages[0] = first;
            _stages[1] = second;
            _stages[2] = third;
            Run(3, parallelism);
        }

        private void Run(int stages, int parallelism)
        {
            int widest = 0;
            for (int k = 0; k < stages; k++)
            {
                ArgumentOutOfRangeException.ThrowIfLessThan(_stages[k].Count, 1);
                widest = Math.Max(widest, _stages[k].Count);
            }
            int helpers = Math.Min(parallelism, widest) - 1;
            if (helpers <= 0)
            {
                RunHere(stages);
                return;
            }
            while (_threads < helpers)
            {
                new Thread(Loop) { IsBackground = true, Name = "Iso-surface worker" }.Start();
                _threads++;
            }
            long generation = (_ticket >> 32) + 1;
            // Late threads of the last run must not pair the new steps with the old counter.
            Volatile.Write(ref _ticket, (generation << 32) | Writing);
            int end = 0;
            for (int k = 0; k < stages; k++)
            {
                end += _stages[k].Count;
                _end[k] = end;
                _left[k] = _stages[k].Count;
            }
            _stageCount = stages;
            _failure = null;
            _done.Reset();
            Volatile.Write(ref _idleSince, long.MaxValue);
            Volatile.Write(ref _open, generation << 32);
            Volatile.Write(ref _ticket, generation << 32);
            Wake(helpers);
            Work();
            AwaitDone();
            Clear();
            _failure?.Throw();
        }

        /// <summary>
        /// Waits for the tasks other threads still run. They hold their cores and end soon, and a
        /// blocked caller takes longer to wake (a tenth of a millisecond and more on a virtual
        /// machine) than they take, so the caller spins a while before it blocks.
        /// </summary>
        private void AwaitDone()
        {
            var spin = new SpinWait();
            long until = Stopwatch.GetTimestamp() + DoneSpinTicks;
            while (!_done.IsSet && Stopwatch.GetTimestamp() < until)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
            _done.Wait();
        }

        private static readonly long DoneSpinTicks = Stopwatch.Frequency / 1000;

        private void RunHere(int stages)
        {
            try
            {
                for (int k = 0; k < stages; k++)
                {
                    Stage s = _stages[k];
                    for (int i = 0; i < s.Count; i++)
                    {
                        s.Body(i);
                    }
                    s.Then?.Invoke();
                }
            }
            finally
            {
                Clear();
            }
        }

        /// <summary>Drops the run's delegates, which hold the extractor and through it the caller's data.</summary>
        private void Clear() => Array.Clear(_stages);

        private void Loop()
        {
            while (true)
            {
                Sleep();
                Work();
            }
        }

        private void Work()
        {
            long start = Volatile.Read(ref _ticket);
            long generation = start >> 32;
            if ((int)start == Writing)
            {
                return; // between runs: the fields may belong to different runs
            }
            int stages = _stageCount;
            int last = _end[Math.Max(stages - 1, 0)];
            if (Volatile.Read(ref _ticket) >> 32 != generation)
            {
                return;
            }
            while (true)
            {
                long t = Volatile.Read(ref _ticket);
                int i = (int)t;
                if (t >> 32 != generation || i >= last)
                {
                    return;
                }
                int k = 0;
                while (k < stages - 1 && i >= _end[k])
                {
                    k++;
                }
                // A task of the next step is taken only once that step is open: a waiting thread
                // that loses its core then holds up nobody.
                if (k > 0 && !AwaitStage(generation, k))
                {
                    return;
                }
                if (Interlocked.CompareExchange(ref _ticket, t + 1, t) != t)
                {
                    continue;
                }
                Stage s = _stages[k];
                Guard(s.Body, i - (k > 0 ? _end[k - 1] : 0));
                if (Interlocked.Decrement(ref _left[k]) == 0)
                {
                    if (s.Then != null)
                    {
                        Guard(static then => then(), s.Then);
                    }
                    if (k + 1 == stages)
                    {
                        Volatile.Write(ref _idleSince, Stopwatch.GetTimestamp());
                        _done.Set();
                    }
                    else
                    {
                        Volatile.Write(ref _open, (generation << 32) | (uint)(k + 1));
                    }
                }
            }
        }

        private void Guard<T>(Action<T> action, T arg)
        {
            try
            {
                if (_failure == null)
                {
                    action(arg);
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
            }
        }

        /// <summary>
        /// Waits for the tasks of the step before to end; false when the run is over meanwhile. The
        /// threads it waits for are running theirs, so the wait is short unless they lost their cores.
        /// </summary>
        private bool AwaitStage(long generation, int stage)
        {
            long open = (generation << 32) | (uint)stage;
            var spin = new SpinWait();
            while (Volatile.Read(ref _open) < open)
            {
                if (Volatile.Read(ref _ticket) >> 32 != generation)
                {
                    return false;
                }
                spin.SpinOnce(sleep1Threshold: -1);
            }
            return true;
        }
    }
}
