/*
 * Checks how a stage manager and its stages choose the active controller, using recording
 * controllers whose calls come back as strings such as "s0c1-". Tests build a rig through one
 * helper, usually run a first frame so that the manager starts its first stage, then drive it by
 * key taps or direct calls. The rig is kept in a field so that it is torn down before the base
 * class resets the process-wide state. The last test makes its own world instead.
 */
using Engine;

namespace Game.Tests.Framework;

public class StageTests : StaticStateTest
{
    private StageRig? _rig;

    /// <summary>
    /// Overwrites the field, so call it once per test: a second call would leave the first rig
    /// undisposed.
    /// </summary>
    private StageRig Rig(params int[] controllersPerStage) => _rig = new StageRig(controllersPerStage);

    public override void Dispose()
    {
        _rig?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void First_run_activates_controller_0_of_the_first_stage_only()
    {
        var rig = Rig(3, 2);
        Assert.Equal(["s0c0+", "s0c1-", "s0c2-"], rig.Step());
        Assert.Contains("Controllers on current stage: 3", rig.log.Lines(LogLevel.Info));
        Assert.Same(rig.manager.stages[0], rig.manager.currentStage);
        Assert.Same(rig.Controller(0, 0), rig.manager.stages[0].currentController);
        // The controllers array is filled when a stage is activated, so the second stage still has
        // none.
        Assert.Null(rig.manager.stages[1].controllers);
        Assert.Same(rig.manager, StageManager.instance);
    }

    /// <summary>
    /// At either end the index stays put: D at 2 of 0..2 gives 2 and A at 0 gives 0, yet all three
    /// controllers are still told their state again.
    /// </summary>
    [Theory]
    [InlineData(2, Key.D, 2, new[] { "c0-", "c1-", "c2+" })]
    [InlineData(2, Key.A, 1, new[] { "c0-", "c1+", "c2-" })]
    [InlineData(0, Key.A, 0, new[] { "c0+", "c1-", "c2-" })]
    [InlineData(0, Key.D, 1, new[] { "c0-", "c1+", "c2-" })]
    public void D_and_A_step_the_controller_without_wrapping(int start, Key key, int expected, string[] calls)
    {
        var rig = Rig(3);
        rig.Step();
        var stage = rig.manager.stages[0];
        stage.ActivateController(start);
        Assert.Equal(calls, rig.Tap(key));
        Assert.Same(rig.Controller(0, expected), stage.currentController);
    }

    /// <summary>
    /// With three stages, D on stage 2 goes on to 0. A on stage 0 does not wrap and has its own
    /// test below.
    /// </summary>
    [Theory]
    [InlineData(2, Key.D, 0)]
    [InlineData(1, Key.A, 0)]
    [InlineData(1, Key.D, 2)]
    public void Left_control_steps_the_stage_and_wraps_forward_only(int start, Key key, int expected)
    {
        var rig = Rig(2, 2, 2);
        rig.Step();
        rig.manager.ActivateStage(start);
        rig.Tap(key, withLeftControl: true);
        Assert.Same(rig.manager.stages[expected], rig.manager.currentStage);
        Assert.Same(rig.Controller(expected, 0), rig.manager.stages[expected].currentController);
    }

    [Fact]
    public void Left_control_and_A_on_the_first_stage_leaves_every_stage_stood_down()
    {
        var rig = Rig(2, 2);
        rig.Step();
        // Activating both stages gives both a controllers array; without that, stage 1 would stay
        // silent and its two "-" calls would be missing below.
        rig.manager.ActivateStage(1);
        rig.manager.ActivateStage(0);
        Assert.Equal(
            [
                "s0c0+", "s0c1-",          // A alone: the first controller stays
                "s0c0-", "s0c1-", "s1c0-", "s1c1-",
            ],
            rig.Tap(Key.A, withLeftControl: true));
        // The step back from stage 0 asks for -1, which matches no stage: everything stands down
        // while the current stage is kept.
        Assert.Same(rig.manager.stages[0], rig.manager.currentStage);
        Assert.All(rig.manager.stages, s => Assert.Null(s.currentController));
    }

    [Fact]
    public void Left_control_and_D_steps_the_old_controller_first_and_passes_over_unactivated_stages()
    {
        var rig = Rig(2, 2, 2);
        rig.Step();
        Assert.Equal(
            [
                "s0c0-", "s0c1+",          // D alone: the current stage's next controller
                "s0c0-", "s0c1-",          // the old stage stands down
                "s1c0+", "s1c1-",          // the next stage starts at controller 0
            ],
            rig.Tap(Key.D, withLeftControl: true));
        // Stage 2 has no controllers yet, which is why no "s2" call appears above although the
        // manager goes through its stages.
        Assert.Null(rig.manager.stages[2].controllers);
    }

    [Fact]
    public void An_index_outside_the_list_stands_everything_down_and_keeps_the_current_one()
    {
        var rig = Rig(3);
        rig.Step();
        var stage = rig.manager.stages[0];
        stage.ActivateController(1);
        Assert.Equal(["c0-", "c1-", "c2-"], rig.Calls(() => stage.ActivateController(5)));
        Assert.Same(rig.Controller(0, 1), stage.currentController);

        var current = rig.manager.currentStage;
        // The manager treats -1 as the stage treated 5: no match, so all stand down and the
        // current stage remains.
        Assert.Equal(["c0-", "c1-", "c2-"], rig.Calls(() => rig.manager.ActivateStage(-1)));
        Assert.Same(current, rig.manager.currentStage);
    }

    [Fact]
    public void A_holder_without_a_controller_keeps_its_slot_and_is_skipped()
    {
        var rig = Rig(0);
        var stage = rig.manager.stages[0];
        // The holders must be added before the first frame, because activation turns them into the
        // controllers array.
        stage.controllerHolders.AddRange([rig.Holder("c0"), SceneObject.Create("bare"), rig.Holder("c2")]);
        rig.Step();
        Assert.Contains("Controllers on current stage: 3", rig.log.Lines(LogLevel.Info));
        Assert.Null(stage.controllers![1]);

        // Slot 1 matches but is empty, so the current controller becomes null, unlike an index
        // outside the list, which keeps the old one.
        Assert.Equal(["c0-", "c2-"], rig.Calls(() => stage.ActivateController(1)));
        Assert.Null(stage.currentController);
        // No current controller: the next one is controller 0, not the one after the empty slot; the one before is -1.
        Assert.Equal(["c0+", "c2-"], rig.Tap(Key.D));
        // The D tap made controller 0 current, so the empty slot is chosen again to start the A
        // tap from no current controller.
        stage.ActivateController(1);
        Assert.Equal(["c0-", "c2-"], rig.Tap(Key.A));
    }

    [Fact]
    public void Each_activation_rebuilds_the_controllers_from_the_holders()
    {
        var rig = Rig(2);
        rig.Step();
        rig.manager.stages[0].controllerHolders.Add(rig.Holder("late"));
        Assert.Equal(["c0+", "c1-", "late-"], rig.Calls(() => rig.manager.ActivateStage(0)));
        Assert.Contains("Controllers on current stage: 3", rig.log.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_stage_never_activated_ignores_requests()
    {
        var stage = new Stage();
        // The stage under test is not given to the manager; the rig only supplies a world and the
        // shared call list.
        var rig = Rig(1);
        stage.controllerHolders.Add(rig.Holder("x"));
        Assert.Empty(rig.Calls(() =>
        {
            stage.DeactivateStage();
            stage.ActivateController(0);
            stage.AcitvateNextController();
        }));
        Assert.Null(stage.currentController);
    }

    [Fact]
    public void With_no_stages_the_manager_does_nothing()
    {
        using var world = new World(new WorldOptions { InputSource = new ScriptedInputSource().TapKey(Key.D), MultithreadedPhysics = false });
        // Reading the instance with no manager in the world creates one, as its name shows.
        var manager = StageManager.instance;
        Assert.Equal("StageManager_EMERGENCY_SINGLETON", manager.Name);
        world.Step(1 / 60f);
        Assert.Null(manager.currentStage);
        Assert.Equal(-1, manager.GetNextStageIndex());
        manager.ActivateNextStage();
        manager.ActivatePrevStage();
        Assert.Null(manager.currentStage);
    }
}
