using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// Long-lived threads that run the steps of a piece of work for one owner at a time. A run hands
/// out task indices from one counter, so uneven tasks balance themselves, and the calling thread
/// takes tasks too. A run is over when its tasks are, not when every woken thread has reported: on
/// a busy machine a woken thread may get no core for milliseconds, and one that comes late finds
/// nothing left. The steps of a run follow each other without parking the threads between them.
/// Waits spin only for a few microseconds, without giving the core away, and then block: on a busy
/// machine a spinning or yielding thread takes the core from the one it waits for. Unlike a
/// parallel loop over the shared pool, a run allocates nothing. Runs must not overlap.
/// </summary>
public sealed partial class WorkerPool(string threadName)
{
    /// <summary>One step of a run: body(0 .. Count − 1), then <see cref="Then"/> once, before the next step starts.</summary>
    public readonly struct Step(Action<int> body, int count, Action? then = null)
    {
        public readonly Action<int> Body = body;
        public readonly int Count = count;
        public readonly Action? Then = then;
    }

    /// <summary>Task index of a ticket while its run's steps are being written.</summary>
    private const int Writing = int.MaxValue;

    private const int MaxSteps = 3;

    private int _threads;

    // The run in progress: generation in the high half of the ticket, next task index in the low half.
    private long _ticket;
    private readonly Step[] _steps = new Step[MaxSteps];
    private readonly int[] _end = new int[MaxSteps]; // first task index past each step
    private readonly int[] _left = new int[MaxSteps]; // tasks of each step not finished yet
    private int _stepCount;

    /// <summary>Generation in the high half, steps open to take tasks from in the low half.</summary>
    private long _open;
    private readonly ManualResetEventSlim[] _opened = [new(false), new(false), new(false)];
    private readonly ManualResetEventSlim _done = new(false);
    private ExceptionDispatchInfo? _failure;

    /// <summary>Threads made so far (they are made on demand and kept).</summary>
    public int ThreadCount => _threads;

    /// <summary>Runs body(0 .. count − 1) on up to <paramref name="parallelism"/> threads, this one included.</summary>
    public void Run(Action<int> body, int count, int parallelism)
    {
        _steps[0] = new Step(body, count);
        Run(1, parallelism);
    }

    /// <summary>Runs the steps in order; every task of a step ends before a task of the next starts.</summary>
    public void Run(in Step first, in Step second, int parallelism)
    {
        _steps[0] = first;
        _steps[1] = second;
        Run(2, parallelism);
    }

    /// <inheritdoc cref="Run(in Step, in Step, int)"/>
    public void Run(in Step first, in Step second, in Step third, int parallelism)
    {
        _steps[0] = first;
        _steps[1] = second;
        _steps[2] = third;
        Run(3, parallelism);
    }

    /// <summary>Makes the threads a run of <paramref name="parallelism"/> needs now, so that the first run does not pay for them.</summary>
    public void Warm(int parallelism)
    {
        while (_threads < parallelism - 1)
        {
            new Thread(Loop) { IsBackground = true, Name = threadName }.Start();
            _threads++;
        }
    }

    private void Run(int steps, int parallelism)
    {
        int widest = 0;
        for (int k = 0; k < steps; k++)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(_steps[k].Count, 1);
            widest = Math.Max(widest, _steps[k].Count);
        }
        int helpers = Math.Min(parallelism, widest) - 1;
        if (helpers <= 0)
        {
            RunHere(steps);
            return;
        }
        Warm(helpers + 1);
        long generation = (_ticket >> 32) + 1;
        // Late threads of the last run must not pair the new steps with the old counter.
        Volatile.Write(ref _ticket, (generation << 32) | Writing);
        int end = 0;
        for (int k = 0; k < steps; k++)
        {
            end += _steps[k].Count;
            _end[k] = end;
            _left[k] = _steps[k].Count;
            _opened[k].Reset();
        }
        _stepCount = steps;
        _failure = null;
        _done.Reset();
        Volatile.Write(ref _open, generation << 32);
        Volatile.Write(ref _ticket, generation << 32);
        Wake(helpers);
        Work();
        AwaitDone();
        Clear();
        _failure?.Throw();
    }

    /// <summary>
    /// Waits for the tasks other threads still run: a few microseconds' spin (they hold their cores
    /// and often end that soon), then blocked.
    /// </summary>
    private void AwaitDone()
    {
        var spin = new SpinWait();
        while (!_done.IsSet && !spin.NextSpinWillYield)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }
        _done.Wait();
    }

    private void RunHere(int steps)
    {
        try
        {
            for (int k = 0; k < steps; k++)
            {
                Step s = _steps[k];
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

    /// <summary>Drops the run's delegates, which hold the owner and through it the caller's data.</summary>
    private void Clear() => Array.Clear(_steps);

    private void Loop()
    {
        while (true)
        {
            Sleep();
            Work();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Work()
    {
        long start = Volatile.Read(ref _ticket);
        long generation = start >> 32;
        if ((int)start == Writing)
        {
            return; // between runs: the fields may belong to different runs
        }
        int steps = _stepCount;
        int last = _end[Math.Max(steps - 1, 0)];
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
            while (k < steps - 1 && i >= _end[k])
            {
                k++;
            }
            // A task of the next step is taken only once that step is open: a waiting thread
            // that loses its core then holds up nobody.
            if (k > 0 && !AwaitStep(generation, k))
            {
                return;
            }
            if (Interlocked.CompareExchange(ref _ticket, t + 1, t) != t)
            {
                continue;
            }
            Step s = _steps[k];
            Guard(s.Body, i - (k > 0 ? _end[k - 1] : 0));
            if (Interlocked.Decrement(ref _left[k]) == 0)
            {
                if (s.Then != null)
                {
                    Guard(static then => then(), s.Then);
                }
                if (k + 1 == steps)
                {
                    _done.Set();
                }
                else
                {
                    Volatile.Write(ref _open, (generation << 32) | (uint)(k + 1));
                    _opened[k + 1].Set();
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
    /// Waits for the tasks of the step before to end; false when the run is over meanwhile. A
    /// thread of a run that is over may wait on the next run's event: the timeout lets it see that.
    /// </summary>
    private bool AwaitStep(long generation, int step)
    {
        long open = (generation << 32) | (uint)step;
        var spin = new SpinWait();
        while (Volatile.Read(ref _open) < open)
        {
            if (Volatile.Read(ref _ticket) >> 32 != generation)
            {
                return false;
            }
            if (spin.NextSpinWillYield)
            {
                _opened[step].Wait(1);
            }
            else
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        return true;
    }
}
