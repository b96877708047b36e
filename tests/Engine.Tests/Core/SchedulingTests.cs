/*
 * Checks how routines, delayed calls, fixed steps and the phases of a frame run as a TestWorld is
 * stepped. Timed, PhaseProbe and DestroyProbe append to string lists as they are called, and the
 * tests compare those lists with the expected order. StartRoutine runs a routine up to its first
 * yield at once; after that it advances only while the world steps. Tests therefore start work,
 * step a known time, and then read the list.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class Timed : Behaviour
{
    public List<string> log = [];

    public void Ping() => log.Add($"ping@{Time.FrameCount}");

    public IEnumerator Scaled()
    {
        log.Add("scaled:start");
        yield return new WaitForSeconds(0.5f);
        log.Add("scaled:end");
    }

    public IEnumerator Unscaled()
    {
        log.Add("unscaled:start");
        yield return new WaitForSecondsUnscaled(0.5f);
        log.Add("unscaled:end");
    }

    /// <summary>
    /// Has no end of its own, so it runs until it is stopped by handle or its object goes. It logs
    /// before yielding, which is why frame0 appears as soon as it is started.
    /// </summary>
    public IEnumerator Frames()
    {
        for (int i = 0; ; i++)
        {
            log.Add($"frame{i}");
            yield return null;
        }
    }

    public IEnumerator Nested()
    {
        log.Add("outer");
        // Yielding an enumerator runs it to its end before this routine goes on. Inner begins
        // within the same call, and "outer:end" follows in the same step as "inner:end".
        yield return Inner();
        log.Add("outer:end");
    }

    private IEnumerator Inner()
    {
        log.Add("inner");
        yield return null;
        log.Add("inner:end");
    }
}

[Collection("World")]
public class SchedulingTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Scaled_waits_and_delayed_calls_freeze_at_time_scale_zero_while_unscaled_waits_run()
    {
        using var t = new TestWorld();
        var timed = SceneObject.Create("Timed").AddComponent<Timed>();
        t.World.Time.TimeScale = 0f;
        timed.StartRoutine(timed.Scaled());
        timed.StartRoutine(nameof(Timed.Unscaled));
        timed.Invoke(nameof(Timed.Ping), 0.25f);
        // One second of unscaled time is beyond the 0.5 s unscaled wait, while scaled time stays
        // at 0, so neither the scaled wait nor the 0.25 s call comes due.
        t.World.RunSeconds(1f);
        Assert.Equal(["scaled:start", "unscaled:start", "unscaled:end"], timed.log);
        Assert.True(timed.IsInvoking(nameof(Timed.Ping)));
        Assert.Equal(0, t.World.Time.TimeSinceStart);

        t.World.Time.TimeScale = 1f;
        // 0.3 s of scaled time passes the 0.25 s call but not the 0.5 s wait. The second 0.3 s
        // makes 0.6 s and ends the wait too.
        t.World.RunSeconds(0.3f);
        Assert.Contains(timed.log, e => e.StartsWith("ping@"));
        Assert.DoesNotContain("scaled:end", timed.log);
        t.World.RunSeconds(0.3f);
        Assert.Contains("scaled:end", timed.log);
    }

    [Fact]
    public void Routines_step_once_per_frame_run_nested_routines_and_stop_by_handle()
    {
        using var t = new TestWorld();
        var timed = SceneObject.Create("Timed").AddComponent<Timed>();
        RoutineHandle frames = timed.StartRoutine(timed.Frames());
        Assert.Equal(["frame0"], timed.log);
        // frame0 was logged by StartRoutine itself, so two frames add frame1 and frame2. The two
        // frames after the stop must add nothing.
        t.World.RunFrames(2);
        timed.StopRoutine(frames);
        t.World.RunFrames(2);
        Assert.Equal(["frame0", "frame1", "frame2"], timed.log);
        Assert.True(frames.IsDone);

        timed.log.Clear();
        timed.StartRoutine(timed.Nested());
        Assert.Equal(["outer", "inner"], timed.log);
        t.World.Step(Dt);
        Assert.Equal(["outer", "inner", "inner:end", "outer:end"], timed.log);
    }

    [Fact]
    public void Routines_and_delayed_calls_end_with_their_object_being_deactivated_or_destroyed()
    {
        using var t = new TestWorld();
        var a = SceneObject.Create("A").AddComponent<Timed>();
        var b = SceneObject.Create("B").AddComponent<Timed>();
        a.StartRoutine(a.Frames());
        a.Invoke(nameof(Timed.Ping), 0.1f);
        b.StartRoutine(b.Frames());
        b.InvokeRepeating(nameof(Timed.Ping), 0.1f, 0.1f);
        // One step logs frame1 in both lists and is far too short for the calls due at 0.1 s.
        t.World.Step(Dt);
        a.SceneObject.SetActive(false);
        SceneObject.Destroy(b.SceneObject);
        t.World.RunSeconds(0.5f);
        // Switching the object on again brings back neither the routine nor the delayed call: the
        // log of a stays at frame1.
        a.SceneObject.SetActive(true);
        t.World.RunSeconds(0.5f);
        Assert.Equal(["frame0", "frame1"], a.log);
        // Destroy waits for the end of the frame, so the routine has one more step.
        Assert.Equal(["frame0", "frame1", "frame2"], b.log);
        Assert.Equal(0, t.World.Scheduler.PendingCallCount);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_are_capped_per_frame_and_keep_the_remainder()
    {
        using var t = new TestWorld();
        var journal = new Journal();
        TestWorld.AddRecorder(SceneObject.Create("R"), journal);
        t.World.Step(Dt); // first run
        journal.Clear();

        // Two and a half steps' worth of time runs two steps and keeps half a step. The next half
        // completes the third.
        t.World.Step(Dt * 2.5f);
        Assert.Equal(2, journal.Of("Step").Count);
        Assert.InRange(t.World.Time.FixedRemainder, Dt * 0.49, Dt * 0.51);
        t.World.Step(Dt * 0.5f);
        Assert.Equal(3, journal.Of("Step").Count);

        journal.Clear();
        t.World.Step(0.3f); // 18 steps of backlog, capped
        Assert.Equal(t.World.Time.MaxFixedStepsPerFrame, journal.Of("Step").Count);
        // The remainder is under one step even after the cap was hit, so the backlog beyond the
        // cap is dropped and not carried into later frames.
        Assert.True(t.World.Time.FixedRemainder < Dt);

        journal.Clear();
        t.World.Step(10f); // a huge gap is clamped first
        Assert.Equal(1f / 3f, t.World.Time.UnscaledDeltaTime, 5);

        journal.Clear();
        // Four frames at half speed give 4 × 0.5 = 2 steps. The next four at zero give none, yet
        // OnFrame still runs in all eight.
        t.World.Time.TimeScale = 0.5f;
        t.World.RunFrames(4);
        Assert.Equal(2, journal.Of("Step").Count);
        t.World.Time.TimeScale = 0f;
        t.World.RunFrames(4);
        Assert.Equal(2, journal.Of("Step").Count);
        Assert.Equal(8, journal.Of("Frame").Count);
    }

    [Fact]
    public void The_frame_runs_its_phases_in_order()
    {
        using var t = new TestWorld();
        var order = new List<string>();
        var probe = SceneObject.Create("Probe").AddComponent<PhaseProbe>();
        probe.order = order;
        // Gets the probe's first run over before it is armed, so that the step being checked is an
        // ordinary one.
        t.World.Step(Dt);
        order.Clear();
        probe.Arm();
        t.World.Step(Dt);
        Assert.Equal(["step", "frame", "routine", "invoke", "destroyed"], order);
    }
}

public sealed class PhaseProbe : Behaviour
{
    public List<string> order = [];
    private bool _armed;

    /// <summary>
    /// Call this between steps, so that all entries come from the next one. The routine stops at
    /// its first yield and the zero-delay call waits for the step. Doomed shares the probe's list,
    /// which lets its destruction be placed among the other phases.
    /// </summary>
    public void Arm()
    {
        _armed = true;
        StartRoutine(Routine());
        Invoke(nameof(Called), 0f);
        var doomed = SceneObject.Create("Doomed").AddComponent<DestroyProbe>();
        doomed.order = order;
        order.Clear();
    }

    private IEnumerator Routine()
    {
        yield return null;
        order.Add("routine");
    }

    private void Called() => order.Add("invoke");

    protected internal override void OnPhysicsStep()
    {
        if (_armed)
        {
            order.Add("step");
        }
    }

    protected internal override void OnFrame()
    {
        if (_armed)
        {
            order.Add("frame");
            // The probe has no parent, so it is its own root and Doomed is found and destroyed.
            // Destruction is requested here in the frame phase, but "destroyed" comes last because
            // it waits for the frame's end.
            SceneObject.Destroy(SceneObject.Transform.Root == Transform ? World.Find("Doomed") : null);
        }
    }
}

public sealed class DestroyProbe : Behaviour
{
    public List<string> order = [];

    protected internal override void OnDestroyed() => order.Add("destroyed");
}
