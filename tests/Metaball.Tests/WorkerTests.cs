/*
 * Drives IsoSurfaceExtractor.Workers through 3000 back-to-back runs of varied size, then one that
 * throws, then one more on the same instance.
 */
namespace MetaballTests;

public class WorkerTests
{
    [Fact]
    public void Every_task_of_every_run_runs_once_and_a_failure_reaches_the_caller()
    {
        var workers = new IsoSurfaceExtractor.Workers();
        var rng = new Random(3);
        for (int run = 0; run < 3000; run++)
        {
            int count = rng.Next(1, 40);
            var hits = new int[count];
            // Uneven tasks, so late threads meet runs that are over or already the next one.
            workers.Run(i =>
            {
                if (i % 7 == 0)
                {
                    Thread.SpinWait(200);
                }
                // Tasks may share threads or overlap, hence the atomic count; a skipped index
                // would show 0, a repeated one 2.
                Interlocked.Increment(ref hits[i]);
            }, count, rng.Next(1, 17));
            Assert.All(hits, h => Assert.Equal(1, h));
        }
        var e = Assert.Throws<InvalidOperationException>(() => workers.Run(i =>
        {
            if (i == 5)
            {
                throw new InvalidOperationException("task 5");
            }
        }, 20, 8));
        Assert.Equal("task 5", e.Message);
        // After the failed run the same workers must still complete all 12 tasks.
        int ran = 0;
        workers.Run(_ => Interlocked.Increment(ref ran), 12, 8);
        Assert.Equal(12, ran);
    }
}
