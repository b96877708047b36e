/// <summary>
/// Bytes the current thread allocates while running a piece of work, for the no-allocation tests.
/// A window in which a collection ran (started by any thread of the test run) is measured again,
/// up to three times: such windows showed a few hundred bytes once in a while that the work does
/// not allocate (they went away when collections were made rare), which made the tests flaky.
/// </summary>
internal static class AllocationWindow
{
    public static long Measure(Action work)
    {
        long bytes = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) == collections) return bytes;
        }
        return bytes;
    }
}
