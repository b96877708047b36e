/// <summary>
/// Bytes the current thread allocates while running a piece of work, for the no-allocation tests.
/// A window in which a collection ran or paused the threads, or a lock was contended, anywhere in the
/// test run is measured again, up to three times: a collection settles each thread's allocation
/// buffer (one-off counts below its 8 KB were seen, never repeated), and the runtime itself allocates
/// on a thread that blocks on a contended lock (568 bytes for a thread's first contended lock, 680
/// for a later blocking wait, measured on .NET 10).
/// </summary>
internal static class AllocationWindow
{
    public static long Measure(Action work)
    {
        long bytes = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int collections = GC.CollectionCount(0);
            // A background collection pauses the threads at its end without a new count.
            TimeSpan paused = GC.GetTotalPauseDuration();
            long contentions = Monitor.LockContentionCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) == collections && GC.GetTotalPauseDuration() == paused && Monitor.LockContentionCount == contentions) return bytes;
        }
        return bytes;
    }
}
