/*
 * Checks the tween engine by stepping its clock by hand and comparing what the setters and
 * completion callbacks recorded. A test starts tweens or delayed calls on the shared _engine
 * field, advances time through Run, then asserts on captured locals and on the returned Tween
 * handle. Nothing moves between calls to Run except through a handle, so a frame count times a
 * frame time gives the exact moment being checked. Most frame times are binary fractions such as
 * 0.25 and 0.5, which add up without rounding.
 */
using Engine;

namespace Engine.Tests.Tweening;

public class TweenEngineTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so tweens left running by one
    /// case never reach another.
    /// </summary>
    private readonly TweenEngine _engine = new();

    /// <summary>
    /// Plays the given number of frames. A negative unscaledDt means the unscaled clock follows dt;
    /// passing both, as in Run(3, 0f, 0.25f), moves only the unscaled clock.
    /// </summary>
    private void Run(int frames, float dt, float unscaledDt = -1f)
    {
        for (int i = 0; i < frames; i++)
        {
            _engine.Update(dt, unscaledDt < 0 ? dt : unscaledDt);
        }
    }

    // (ease, frames of 0.25 s played, expected value of a 0 -> 10 tween over 1 s)
    [Theory]
    [InlineData(null, 1, 4.375f)]
    [InlineData(null, 2, 7.5f)]
    [InlineData(null, 3, 9.375f)]
    [InlineData(null, 4, 10f)]
    [InlineData(Ease.Linear, 1, 2.5f)]
    [InlineData(Ease.Linear, 3, 7.5f)]
    [InlineData(Ease.InCubic, 2, 1.25f)]
    [InlineData(Ease.InOutCubic, 3, 9.375f)]
    [InlineData(Ease.OutBounce, 2, 7.65625f)]
    [InlineData(Ease.OutElastic, 2, 10.15625f)]
    public void Float_tween_scrubbed_at_a_fixed_frame_time(Ease? ease, int frames, float expected)
    {
        // NaN makes the assertion fail if the setter is never called.
        float value = float.NaN;
        Tween t = _engine.Float(0f, 10f, 1f, v => value = v);
        // A null ease leaves the engine's default in place. The expected values for it follow 1 -
        // (1 - t)²: at t = 0.25 that is 0.4375, or 4.375 of 10.
        if (ease is { } e) t.SetEase(e);

        Run(frames, 0.25f);

        Assert.Equal(expected, value, 4);
        // Four frames of 0.25 s use up the whole second, so the handle is inactive only in the
        // four-frame case.
        Assert.Equal(frames < 4, t.IsActive);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_and_delays_but_not_unscaled_ones()
    {
        float scaled = 0f, unscaled = 0f;
        int scaledCalls = 0, unscaledCalls = 0;
        _engine.Float(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        _engine.Float(0f, 1f, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        _engine.DelayedCall(0.5f, () => scaledCalls++);
        _engine.DelayedCall(0.5f, () => unscaledCalls++).SetUnscaled();

        // Scaled time stands still while unscaled time gains 0.75 s, enough to pass the unscaled
        // 0.5 s delay once.
        Run(3, 0f, 0.25f);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.75f, unscaled, 5);
        Assert.Equal(0, scaledCalls);
        Assert.Equal(1, unscaledCalls);

        // Both clocks now gain 0.5 s. That is just enough for the scaled delay, and the unscaled
        // one must not fire again.
        Run(2, 0.25f);
        Assert.Equal(1, scaledCalls);
        Assert.Equal(1, unscaledCalls);
    }

    [Fact]
    public void Loops_restart_yoyo_and_increment_end_where_they_should()
    {
        float restart = 0f, yoyo = 0f, incremental = 0f;
        int restartDone = 0, yoyoDone = 0, incrementalDone = 0;
        _engine.Float(0f, 1f, 1f, v => restart = v).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => restartDone++);
        _engine.Float(0f, 1f, 1f, v => yoyo = v).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => yoyoDone++);
        _engine.Float(0f, 2f, 1f, v => incremental = v).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental).OnComplete(() => incrementalDone++);

        Run(10, 0.25f); // 2.5 s: third pass of each, half-way
        Assert.Equal(0.5f, restart, 5);
        // Two finished passes add 2 each and half of the third adds 1. The yoyo tween has only two
        // passes and ended at 2 s, so it is not checked here.
        Assert.Equal(5f, incremental, 4);

        Run(2, 0.25f); // 3 s
        Assert.Equal((1f, 1), (restart, restartDone));
        // A yoyo with an even number of passes ends on its start value, whereas the incremental
        // tween ends at 3 × 2 = 6.
        Assert.Equal((0f, 1), (yoyo, yoyoDone));
        Assert.Equal((6f, 1), (incremental, incrementalDone));

        // Two more seconds after the end show that no completion is repeated.
        Run(8, 0.25f);
        Assert.Equal((1, 1, 1), (restartDone, yoyoDone, incrementalDone));
    }

    [Fact]
    public void Yoyo_plays_backwards_on_odd_passes()
    {
        float v = -1f;
        _engine.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Run(5, 0.25f); // 1.25 s: a quarter into the backward pass
        Assert.Equal(0.75f, v, 5);
    }

    [Fact]
    public void Endless_loop_never_completes_and_a_large_step_wraps_several_passes()
    {
        float v = 0f;
        bool done = false;
        Tween t = _engine.Float(0f, 1f, 0.1f, x => v = x).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => done = true);

        // 0.35 s over a 0.1 s pass is 3.5 passes, so one update has to skip three whole passes and
        // land half-way through the fourth.
        Run(1, 0.35f);
        Assert.Equal(0.5f, v, 4);
        // Ten more seconds, about a hundred passes, without the loop ending.
        Run(600, 1f / 60f);
        Assert.True(t.IsActive);
        Assert.False(done);
    }

    [Fact]
    public void Completions_fire_once_in_start_order_for_tweens_ending_together()
    {
        var order = new List<string>();
        _engine.Float(0f, 1f, 0.5f, _ => { }).OnComplete(() => order.Add("a"));
        _engine.DelayedCall(0.3f, () => order.Add("b"));
        _engine.Float(0f, 1f, 0.2f, _ => { }).OnComplete(() => order.Add("c"));
        Tween d = _engine.Float(0f, 1f, 0.5f, _ => { }).OnComplete(() => order.Add("d"));

        // One step goes past every end time. By due time "c" (0.2 s) and "b" (0.3 s) would come
        // first, so the expected list proves that start order decides.
        Run(1, 0.5f);
        // The tween has already finished, so neither call through its old handle may add a second
        // "d".
        d.Complete();
        d.Kill(true);
        Run(3, 0.5f);

        Assert.Equal(["a", "b", "c", "d"], order);
    }

    [Fact]
    public void Kill_without_complete_leaves_the_value_and_skips_the_completion()
    {
        float v = 0f, w = 0f;
        int completions = 0;
        Tween killed = _engine.Float(0f, 10f, 1f, x => v = x).SetEase(Ease.Linear).OnComplete(() => completions++);
        // Adding 10 here and 1 above lets the total tell which callback ran: 10 means this one
        // alone, 11 would mean both.
        Tween completed = _engine.Float(0f, 10f, 1f, x => w = x).SetEase(Ease.Linear).OnComplete(() => completions += 10);
        Run(1, 0.5f);

        killed.Kill();
        completed.Kill(complete: true);
        // Two more seconds would carry the killed tween past its end if it were still being
        // updated.
        Run(4, 0.5f);

        Assert.Equal(5f, v, 5);
        Assert.Equal(10f, w);
        Assert.Equal(10, completions);
        Assert.False(killed.IsActive);
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_of_the_last_pass()
    {
        float incremental = 0f, yoyo = 0f;
        Tween a = _engine.Float(0f, 2f, 1f, v => incremental = v).SetLoops(3, LoopType.Incremental);
        Tween b = _engine.Float(0f, 1f, 1f, v => yoyo = v).SetLoops(2, LoopType.Yoyo);
        Run(1, 0.5f);

        // Half-way through the first pass, completing must still account for the passes not yet
        // played: 3 × 2 = 6 for incremental, and back to 0 after two yoyo passes.
        a.Complete();
        b.Complete();

        Assert.Equal((6f, 0f), (incremental, yoyo));
    }

    [Fact]
    public void Paused_tween_holds_until_played_again()
    {
        float v = 0f;
        Tween t = _engine.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear);
        Run(1, 0.25f);
        t.Pause();
        // The pause lasts 2.5 s, longer than the tween itself, so any leaking time would show in
        // the value.
        Run(10, 0.25f);
        Assert.Equal(0.25f, v, 5);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);

        t.Play();
        // The 0.25 s played before the pause still counts, so 0.75 s is enough to finish.
        Run(3, 0.25f);
        Assert.Equal(1f, v);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Start_value_is_read_when_the_tween_begins_after_its_delay()
    {
        float field = 1f;
        Tween absolute = _engine.To(() => field, x => field = x, 3f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        field = 2f; // moved before the tween begins: the tween starts from here

        // This step is used up by the delay, and the setter leaves the field at 2.
        Run(1, 0.5f);
        Assert.Equal(2f, field);
        // Half-way from 2 to 3 is 2.5. Had the start been read when the tween was created, it
        // would be 2 here, half-way from 1 to 3.
        Run(1, 0.5f);
        Assert.Equal(2.5f, field, 5);
        Run(1, 0.5f);
        Assert.Equal(3f, field);
        Assert.False(absolute.IsActive);

        float rel = 4f;
        // With SetRelative the end value is an offset from the start: 4 + (-1) = 3.
        _engine.To(() => rel, x => rel = x, -1f, 1f).SetRelative();
        Run(2, 0.5f);
        Assert.Equal(3f, rel);
    }

    [Fact]
    public void Stale_handle_cannot_touch_the_tween_reusing_its_state()
    {
        Tween first = _engine.DelayedCall(0.1f, () => { });
        // Finishes the first call before the second is created, so its state is free to be reused.
        Run(1, 0.2f);
        int calls = 0;
        Tween second = _engine.DelayedCall(0.5f, () => calls++);

        // If either call reached the second tween, it would not fire in the 0.6 s that follow.
        first.Kill();
        first.Pause();
        Run(3, 0.2f);

        Assert.False(first.IsActive);
        Assert.NotEqual(first, second);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Tween_started_by_a_completion_first_advances_next_frame()
    {
        float v = -1f;
        _engine.DelayedCall(0.25f, () => _engine.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear));
        Run(1, 0.25f);
        // Still -1, so the new tween has not even written its start value of 0 during the update
        // that created it.
        Assert.Equal(-1f, v);
        Run(1, 0.25f);
        Assert.Equal(0.25f, v, 5);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_kills_only_its_own_tween()
    {
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            float v = 0f;
            Tween bad = _engine.Float(0f, 1f, 1f, _ => throw new InvalidOperationException("tween-step-fault-7731"));
            _engine.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear);

            // The second frame shows that the throwing setter is not called again, since just one
            // error may be logged, and that its neighbour keeps running.
            Run(2, 0.25f);

            Assert.False(bad.IsActive);
            Assert.Equal(0.5f, v, 5);
            Assert.Single(capture.Errors, e => e.Contains("tween-step-fault-7731"));
        }
        finally
        {
            // Sinks are registered on the static Log, so this one is removed even when an
            // assertion fails.
            Log.RemoveSink(capture);
        }
    }

    [Fact]
    public void Zero_duration_tween_writes_its_end_and_completes_on_the_next_update()
    {
        float v = 0f;
        bool done = false;
        _engine.Float(0f, 7f, 0f, x => v = x).OnComplete(() => done = true);
        // No time passes at all; a single update is enough to finish a tween without duration.
        Run(1, 0f);
        Assert.Equal((7f, true), (v, done));
    }
}
