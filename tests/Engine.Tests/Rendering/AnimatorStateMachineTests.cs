/*
 * Drives AnimatorStateMachine directly, without scene objects or a world. Tests set parameters,
 * call Update with a chosen time step and look at the current state, the blend and the fired
 * events. Update returns true when it takes a transition. Most cases use the small graph from
 * Controller, while the cross-fade and event tests build their own, and a last test covers
 * AnimationCurve evaluation.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class AnimatorStateMachineTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Idle ⇄ Equip on the bool "EQUIP"; "Win" (trigger) from any state to Cheer, which returns to Idle when done.</summary>
    private static (AnimatorController C, AnimatorState Idle, AnimatorState Equip, AnimatorState Cheer) Controller()
    {
        var c = new AnimatorController("hero");
        c.AddParameter("EQUIP", AnimatorParameterType.Bool)
         .AddParameter("Win", AnimatorParameterType.Trigger)
         .AddParameter("NotepadState", AnimatorParameterType.Int, 2);
        // The first state added is the one a new machine starts in.
        AnimatorState idle = c.AddState("Idle", new AnimationClip("idle") { Looping = true, Length = 1f });
        AnimatorState equip = c.AddState("Equip", new AnimationClip("equip") { Length = 0.5f });
        AnimatorState cheer = c.AddState("Cheer", new AnimationClip("cheer") { Length = 0.25f });
        c.AddTransition(idle, equip).When("EQUIP", AnimatorConditionMode.If);
        c.AddTransition(equip, idle).When("EQUIP", AnimatorConditionMode.IfNot);
        // A null source means the transition can be taken from any state.
        c.AddTransition(null, cheer).When("Win", AnimatorConditionMode.If);
        // This has no condition. Exit time alone makes it wait until the cheer clip has run its
        // 0.25 s.
        c.AddTransition(cheer, idle).HasExitTime = true;
        return (c, idle, equip, cheer);
    }

    [Fact]
    public void Bools_drive_transitions_and_parameters_start_at_their_defaults()
    {
        var (c, idle, equip, _) = Controller();
        var sm = new AnimatorStateMachine(c);
        Assert.Same(idle, sm.CurrentState);
        Assert.Equal(2, sm.GetInteger("NotepadState"));

        sm.SetBool("EQUIP", true);
        Assert.True(sm.Update(Dt));
        Assert.Same(equip, sm.CurrentState);
        Assert.False(sm.Update(Dt)); // stays while the bool holds

        sm.SetBool("EQUIP", false);
        sm.Update(Dt);
        Assert.Same(idle, sm.CurrentState);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_takes_it_and_waits_until_then()
    {
        var (c, idle, _, cheer) = Controller();
        var sm = new AnimatorStateMachine(c);
        sm.SetTrigger("Win");
        Assert.True(sm.GetTrigger("Win"));
        sm.Update(Dt);
        Assert.Same(cheer, sm.CurrentState);
        Assert.False(sm.GetTrigger("Win"));

        // The update that entered Cheer does not count towards its time. After 14 more it stands
        // at about 0.233 s, and the 15th reaches 0.25 s and leaves.
        for (int i = 0; i < 14; i++) sm.Update(Dt); // cheer lasts 0.25 s = 15 frames
        Assert.Same(cheer, sm.CurrentState);
        sm.Update(Dt);
        Assert.Same(idle, sm.CurrentState);

        sm.SetTrigger("Win");
        // A trigger that is reset before any update must leave no trace.
        sm.ResetTrigger("Win");
        sm.Update(Dt);
        Assert.Same(idle, sm.CurrentState);
    }

    [Fact]
    public void Any_state_transition_does_not_restart_its_own_target_unless_allowed()
    {
        var (c, _, _, cheer) = Controller();
        var sm = new AnimatorStateMachine(c);
        sm.Play("Cheer");
        // Cheer is now 0.1 s in, and one more frame makes about 0.117 s of 0.25 s. The exit to
        // Idle is therefore not due, and the false result below speaks only for the "Win"
        // transition.
        sm.Update(0.1f);
        sm.SetTrigger("Win");
        Assert.False(sm.Update(Dt));
        Assert.True(sm.GetTrigger("Win")); // not consumed: no transition took it
        Assert.Same(cheer, sm.CurrentState);
    }

    [Fact]
    public void Integer_conditions_and_cross_fades()
    {
        var c = new AnimatorController("notepad");
        c.AddParameter("NotepadState", AnimatorParameterType.Int);
        AnimatorState shown = c.AddState("Shown");
        AnimatorState hidden = c.AddState("Hidden");
        AnimatorTransition hide = c.AddTransition(shown, hidden).When("NotepadState", AnimatorConditionMode.Equals, 2);
        hide.Duration = 0.2f;
        c.AddTransition(hidden, shown).When("NotepadState", AnimatorConditionMode.Less, 1);
        var sm = new AnimatorStateMachine(c);

        // The value 1 lies between the two conditions: it is not equal to 2 and not less than 1,
        // so it moves the machine in neither direction.
        sm.SetInteger("NotepadState", 1);
        sm.Update(Dt);
        Assert.Same(shown, sm.CurrentState);
        sm.SetInteger("NotepadState", 2);
        sm.Update(Dt);
        Assert.Same(hidden, sm.CurrentState);
        // During a cross-fade the state being left stays available as PreviousState, and it
        // becomes null once the fade is complete.
        Assert.Same(shown, sm.PreviousState);
        sm.Update(0.1f);
        // Half of the 0.2 s fade. The update that took the transition adds nothing, or this would
        // be about 0.583.
        Assert.Equal(0.5f, sm.BlendWeight, 3);
        sm.Update(0.1f);
        Assert.Equal(1f, sm.BlendWeight);
        Assert.Null(sm.PreviousState);

        sm.SetInteger("NotepadState", 0);
        sm.Update(Dt);
        Assert.Same(shown, sm.CurrentState);
    }

    [Fact]
    public void Clip_events_fire_once_as_time_passes_them_including_across_loops_and_at_the_end()
    {
        var c = new AnimatorController("gun");
        var loop = new AnimationClip("spin") { Looping = true, Length = 1f };
        loop.AddEvent(0f, "Start").AddEvent(0.5f, "Half");
        var once = new AnimationClip("fire") { Length = 1f };
        once.AddEvent(1f, "Done");
        c.AddState("Spin", loop);
        c.AddState("Fire", once);
        var sm = new AnimatorStateMachine(c);
        var fired = new List<AnimationEvent>();

        // Steps of 0.25 are exact in binary, so updates land right on the event times. An event
        // counted at the end of one step and again at the start of the next would appear twice.
        // Start is due at 0, 1 and 2 s, Half at 0.5, 1.5 and 2.5 s.
        for (int i = 0; i < 11; i++) sm.Update(0.25f, fired); // 2.75 s of a 1 s loop
        Assert.Equal(["Start", "Half", "Start", "Half", "Start", "Half"], fired.Select(e => e.FunctionName));

        // Update adds to the list it is given, so the loop's events must go first.
        fired.Clear();
        sm.Play("Fire");
        // Two seconds for a one-second clip: the event on its last instant fires, then stays
        // silent while the finished clip is held.
        for (int i = 0; i < 8; i++) sm.Update(0.25f, fired);
        Assert.Equal(["Done"], fired.Select(e => e.FunctionName));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_logged_and_change_nothing()
    {
        var (c, _, _, _) = Controller();
        var sm = new AnimatorStateMachine(c);
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            sm.SetBool("Nope", true);
            // EQUIP exists but is a Bool, so writing an integer must not turn it on.
            sm.SetInteger("EQUIP", 3);
            Assert.False(sm.GetBool("EQUIP"));
        }
        finally
        {
            // Log is static, so a sink left behind would go on receiving messages from later
            // tests, even after a failed assertion here.
            Log.RemoveSink(capture);
        }
        Assert.Contains(capture.Entries, e => e.Text.Contains("'Nope' does not exist"));
        Assert.Contains(capture.Entries, e => e.Text.Contains("'EQUIP' is a Bool"));
    }

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Constant, 0.5f, 0f)]
    [InlineData(CurveInterpolation.Smooth, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Smooth, 3f, 10f)]
    public void Curves_interpolate_between_keys_and_hold_their_ends(CurveInterpolation mode, float t, float expected)
    {
        // The keys are passed latest first, so the curve has to order them itself. Halfway, Linear
        // and Smooth both give 5 and Constant keeps the earlier key's 0. Times -1 and 3 give the
        // end values 0 and 10.
        var curve = new AnimationCurve(mode, new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }
}
