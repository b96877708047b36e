/*
 * Checks loads whose work runs on a pool thread while their result is applied on the game thread
 * during a world step. The tests hold the worker with events and spin until it reports or
 * finishes, so they depend on signals and not on timing. Finished and applied are separate states:
 * the first can come at any moment, the second only through a step, and not at all for a load that
 * fails or is cancelled.
 */
using Engine;

namespace Engine.Tests.Core;

[Collection("World")]
public class BackgroundLoadTests
{
    /// <summary>
    /// Two scenes are registered so that a test can leave one for the other; they are loaded by
    /// index, in the order added.
    /// </summary>
    private static SceneRegistry TwoScenes()
    {
        var registry = new SceneRegistry();
        registry.Add("cave", "", _ => SceneObject.Create("Cave root"));
        registry.Add("other", "", _ => SceneObject.Create("Other root"));
        return registry;
    }

    [Fact]
    public void A_load_runs_off_the_game_thread_and_is_applied_on_it_at_the_start_of_a_later_frame()
    {
        using var t = new TestWorld(TwoScenes());
        World world = t.World;
        world.Scenes.LoadSceneNow(0);
        // Holds the worker inside its work until the test opens it. The wait also takes the load's
        // token, so a cancelled load would not hang there.
        using var gate = new ManualResetEventSlim();
        int gameThread = Environment.CurrentManagedThreadId, workThread = -1, applyThread = -1, appliedOnFrame = -1;
        BackgroundLoad load = world.Loading.Start("the cave", l =>
        {
            workThread = Environment.CurrentManagedThreadId;
            l.Report(0.5f);
            gate.Wait(l.Token);
            return 42;
        }, result =>
        {
            applyThread = Environment.CurrentManagedThreadId;
            appliedOnFrame = world.Time.FrameCount;
            Assert.Equal(42, result);
            SceneObject.Create("Built from the load");
        });

        // The worker may start late when the pool is busy: wait for its report, not a frame count.
        Assert.True(SpinWait.SpinUntil(() => load.Fraction == 0.5f, 5000));
        // Frames go on while the work is held, which shows that a step does not wait for the
        // worker.
        world.RunFrames(5);
        Assert.True(world.Loading.Busy);
        Assert.Same(load, world.Loading.Oldest);
        Assert.False(load.IsApplied);

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => load.IsFinished, 5000));
        // Taken before the step, to compare with the frame count that the apply callback stored.
        int frame = world.Time.FrameCount;
        world.Step(1 / 60f);
        Assert.True(load.IsApplied);
        Assert.Equal(frame, appliedOnFrame); // before the frame's hooks, in the frame right after it finished
        Assert.Equal(gameThread, applyThread);
        Assert.NotEqual(gameThread, workThread);
        Assert.False(world.Loading.Busy);
        Assert.Contains(world.Scenes.ActiveScene.RootObjects, o => o.Name == "Built from the load");
    }

    [Fact]
    public void Leaving_the_scene_cancels_its_loads_and_failures_are_logged_without_stopping_the_frame()
    {
        using var t = new TestWorld(TwoScenes());
        World world = t.World;
        world.Scenes.LoadSceneNow(0);
        bool applied = false;
        using var started = new ManualResetEventSlim();
        BackgroundLoad pending = world.Loading.Start("the cave", l =>
        {
            started.Set();
            // Returns normally once cancelled instead of throwing, so a valid result exists and
            // only the cancellation keeps it from being applied.
            l.Token.WaitHandle.WaitOne(5000);
            return 1;
        }, _ => applied = true);
        // Makes sure the work is already running, so the scene change cancels a load in progress
        // and not one still queued.
        started.Wait(5000);
        world.Scenes.LoadSceneNow(1);
        Assert.True(pending.Token.IsCancellationRequested);
        // The load is dropped within the scene change itself, with no step in between.
        Assert.False(world.Loading.Busy);

        // The type argument is needed because a lambda that only throws gives the compiler no
        // result type to infer.
        BackgroundLoad badWork = world.Loading.Start<int>("the broken cave", _ => throw new InvalidDataException("lattice is damaged"), _ => applied = true);
        // Here the work succeeds and the callback throws, so the load counts as finished but not
        // as applied, and its message differs from that of failed work.
        BackgroundLoad badApply = world.Loading.Start("the rocks", _ => 2, _ => throw new InvalidOperationException("no room"));
        Assert.True(SpinWait.SpinUntil(() => badWork.IsFinished && badApply.IsFinished, 5000));
        world.Step(1 / 60f);
        Assert.False(world.Loading.Busy);

        Assert.False(applied);
        Assert.False(badWork.IsApplied);
        Assert.False(badApply.IsApplied);
        Assert.Contains("Loading the broken cave failed: InvalidDataException: lattice is damaged", t.Capture.Errors);
        Assert.Contains("Loading the rocks failed while applying it: InvalidOperationException: no room", t.Capture.Errors);
    }
}
