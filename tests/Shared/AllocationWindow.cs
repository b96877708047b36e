/// <summary>
/// Bytes the current thread allocates while running a piece of work, for the no-allocation tests.
/// A window in which a collection ran or a lock was contended anywhere in the test run is measured
/// again, up to three times: the runtime itself allocates on a thread that blocks on a contended
/// lock (568 bytes for a thread's first contended lock, 680 for a later blocking wait, measured on
/// .NET 10), and such windows showed one-off counts the work does not make.
/// </summary>
internal static class AllocationWindow
{
    public static long Measure(Action work)
    {
        long bytes = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int collections = GC.CollectionCount(0);
            long contentions = Monitor.LockContentionCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) == collections && Monitor.LockContentionCount == contentions) return bytes;
        }
        return bytes;
    }
}
