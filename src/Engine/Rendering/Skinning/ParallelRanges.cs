namespace Engine;

/// <summary>A piece of work over index ranges; the same instance is reused frame after frame.</summary>
internal interface IRangeJob
{
    void Execute(int start, int end);
}

/// <summary>
/// A small pool of long-lived workers for per-frame loops such as skinning. Unlike
/// Parallel.For it allocates nothing per call: the job is an object the caller keeps, the
/// workers wake on a semaphore and count themselves out. One job runs at a time; a call
/// made while the pool is busy (or from a worker) runs on the calling thread instead.
/// </summary>
internal static class ParallelRanges
{
    private static readonly object Gate = new();
    private static readonly SemaphoreSlim WakeUp = new(0);
    private static int _helpersRunning;
    private static readonly int WorkerCount = Math.Clamp(Environment.ProcessorCount - 1, 0, 31);
    private static bool _started;
    [ThreadStatic] private static bool _isWorker;

    private static IRangeJob? _job;
    private static int _count;
    private static int _grain;
    private static int _chunks;
    private static int _nextChunk;
    private static Exception? _failure;

    public static int Parallelism => WorkerCount + 1;

    /// <summary>Starts the workers now, so that the first frame to need them does not pay for making threads.</summary>
    public static void Warm()
    {
        lock (Gate)
        {
            EnsureWorkers();
        }
    }

    /// <summary>Runs job over [0, count) in chunks of <paramref name="grain"/> on all cores; returns when done.</summary>
    public static void For(int count, int grain, IRangeJob job)
    {
        if (count <= 0)
        {
            return;
        }
        grain = Math.Max(1, grain);
        int chunks = (count + grain - 1) / grain;
        if (chunks == 1 || WorkerCount == 0 || _isWorker || !Monitor.TryEnter(Gate))
        {
            job.Execute(0, count);
            return;
        }
        try
        {
            EnsureWorkers();
            _job = job;
            _count = count;
            _grain = grain;
            _chunks = chunks;
            _nextChunk = 0;
            _failure = null;
            int helpers = Math.Min(WorkerCount, chunks - 1);
            Volatile.Write(ref _helpersRunning, helpers);
            WakeUp.Release(helpers);
            try
            {
                RunChunks();
            }
            catch (Exception e)
            {
                // Keep the failure and wait for the helpers anyway: they still hold the job.
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            WaitForHelpers();
            _job = null;
            if (_failure is { } f)
            {
                throw new AggregateException("a parallel range job failed", f);
            }
        }
        finally
        {
            Monitor.Exit(Gate);
        }
    }

    /// <summary>
    /// Spins, giving the core away, until the helpers are done. A blocking wait would make the
    /// calling thread allocate its wait objects the first time it blocks (on a loaded machine, in
    /// the middle of a frame); by the time the caller has run its own share the helpers are
    /// nearly done anyway.
    /// </summary>
    private static void WaitForHelpers()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref _helpersRunning) != 0)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    private static void RunChunks()
    {
        IRangeJob job = _job!;
        int c;
        while ((c = Interlocked.Increment(ref _nextChunk) - 1) < _chunks)
        {
            int start = c * _grain;
            job.Execute(start, Math.Min(_count, start + _grain));
        }
    }

    private static void EnsureWorkers()
    {
        if (_started)
        {
            return;
        }
        _started = true;
        for (int i = 0; i < WorkerCount; i++)
        {
            var t = new Thread(WorkerLoop) { IsBackground = true, Name = $"range worker {i}" };
            t.Start();
        }
    }

    private static void WorkerLoop()
    {
        _isWorker = true;
        while (true)
        {
            WakeUp.Wait();
            try
            {
                RunChunks();
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            Interlocked.Decrement(ref _helpersRunning);
        }
    }
}
