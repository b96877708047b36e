namespace Engine;

/// <summary>A piece of work over index ranges; the same instance is reused frame after frame.</summary>
internal interface IRangeJob
{
    void Execute(int start, int end);
}

/// <summary>
/// Per-frame loops such as skinning over the process's shared <see cref="WorkerPool"/>. Unlike
/// Parallel.For it allocates nothing per call: the job is an object the caller keeps and the chunk
/// delegate is made once. One job runs at a time; a call made while the pool is busy (or from a
/// job) runs on the calling thread instead.
/// </summary>
internal static class ParallelRanges
{
    private static readonly object Gate = new();
    private static readonly WorkerPool Pool = new("range worker");
    private static readonly int WorkerCount = Math.Clamp(Environment.ProcessorCount - 1, 0, 31);
    private static readonly Action<int> RunChunk = Chunk;

    private static IRangeJob? _job;
    private static int _count;
    private static int _grain;

    public static int Parallelism => WorkerCount + 1;

    /// <summary>Starts the workers now, so that the first frame to need them does not pay for making threads.</summary>
    public static void Warm()
    {
        lock (Gate)
        {
            Pool.Warm(Parallelism);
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
        // Holding the gate, this thread is running a job: a nested call runs inline.
        if (chunks == 1 || WorkerCount == 0 || Monitor.IsEntered(Gate) || !Monitor.TryEnter(Gate))
        {
            job.Execute(0, count);
            return;
        }
        try
        {
            _job = job;
            _count = count;
            _grain = grain;
            Pool.Run(RunChunk, chunks, Parallelism);
        }
        catch (Exception e)
        {
            throw new AggregateException("a parallel range job failed", e);
        }
        finally
        {
            _job = null;
            Monitor.Exit(Gate);
        }
    }

    private static void Chunk(int c)
    {
        int start = c * _grain;
        _job!.Execute(start, Math.Min(_count, start + _grain));
    }
}
