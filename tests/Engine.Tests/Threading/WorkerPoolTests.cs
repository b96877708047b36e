/*
 * Exercises the worker pool with many short runs of random size, where timing mistakes between one
 * run and the next would show. Tasks record what they did in arrays indexed by task or step, and
 * the calling thread reads those after Run has returned. The random seeds are fixed, so each
 * execution uses the same counts and thread limits, though the thread timing still varies.
 */
using Engine;
using Step = Engine.WorkerPool.Step;

namespace Engine.Tests.Threading;

public class WorkerPoolTests
{
    [Fact]
    public void Every_task_of_every_run_runs_once_and_a_failure_reaches_the_caller()
    {
        var workers = new WorkerPool("test worker");
        var rng = new Random(3);
        for (int run = 0; run < 3000; run++)
        {
            // The upper bound of Next is exclusive: 1 to 39 tasks on 1 to 16 threads, so some runs
            // have fewer tasks than threads.
            int count = rng.Next(1, 40);
            var hits = new int[count];
            // Uneven tasks, so late threads meet runs that are over or already the next one.
            workers.Run(i =>
            {
                if (i % 7 == 0)
                {
                    Thread.SpinWait(200);
                }
                Interlocked.Increment(ref hits[i]);
            }, count, rng.Next(1, 17));
            Assert.All(hits, h => Assert.Equal(1, h));
        }
        // Assert.Throws wants the exact type, so the task's own exception must arrive, not one
        // wrapped in an AggregateException.
        var e = Assert.Throws<InvalidOperationException>(() => workers.Run(i =>
        {
            if (i == 5)
            {
                throw new InvalidOperationException("task 5");
            }
        }, 20, 8));
        Assert.Equal("task 5", e.Message);
        // The pool must still work after a failed run.
        int ran = 0;
        workers.Run(_ => Interlocked.Increment(ref ran), 12, 8);
        Assert.Equal(12, ran);
    }

    [Fact]
    public void Steps_of_a_run_follow_each_other_and_each_step_end_runs_once_before_the_next()
    {
        var workers = new WorkerPool("test worker");
        var rng = new Random(5);
        for (int run = 0; run < 2000; run++)
        {
            int[] counts = [rng.Next(1, 30), rng.Next(1, 30), rng.Next(1, 30)];
            var done = new int[3];
            var ends = new int[3];
            bool early = false;
            // Builds the task body of step k; step 0 has no step before it to check.
            Action<int> Step(int k) => i =>
            {
                if (k > 0 && Volatile.Read(ref ends[k - 1]) != 1)
                {
                    early = true; // a task started before the step before it had ended
                }
                if (i % 5 == 0)
                {
                    Thread.SpinWait(100);
                }
                Interlocked.Increment(ref done[k]);
            };
            // The end action of step k expects all its tasks to be counted. It raises ends[k]
            // last, because the tasks of step k + 1 take that as the sign that they may start.
            Action End(int k) => () =>
            {
                if (Volatile.Read(ref done[k]) != counts[k])
                {
                    early = true;
                }
                Interlocked.Increment(ref ends[k]);
            };
            workers.Run(new Step(Step(0), counts[0], End(0)), new Step(Step(1), counts[1], End(1)), new Step(Step(2), counts[2], End(2)),
                rng.Next(1, 17));
            Assert.False(early);
            Assert.Equal(counts, done);
            Assert.Equal([1, 1, 1], ends);
        }
        // Here the failure comes from the end action between two steps, not from a task.
        var e = Assert.Throws<InvalidOperationException>(() => workers.Run(new Step(_ => { }, 9, () => throw new InvalidOperationException("end")),
            new Step(_ => { }, 9), 8));
        Assert.Equal("end", e.Message);
    }

    [Fact]
    public void Parked_threads_are_all_woken_for_a_run()
    {
        var workers = new WorkerPool("test worker");
        foreach (int threads in new[] { 2, 6, 12, 6 })
        {
            // Long enough for the threads to park; every task then waits for all the others, which
            // only ends when every thread of the run has been woken.
            Thread.Sleep(30);
            using var all = new Barrier(threads);
            var met = new bool[threads];
            // If a thread is missing, SignalAndWait gives up after 20 seconds and returns false,
            // so the test fails instead of hanging.
            workers.Run(i => met[i] = all.SignalAndWait(TimeSpan.FromSeconds(20)), threads, threads);
            Assert.All(met, Assert.True);
        }
    }
}
