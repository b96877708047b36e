/*
 * Pins down when the engine calls each hook of a component, and in which order. Most tests attach
 * recorders that write "Name.Hook" to a shared journal, step the world and compare the entries in
 * sequence. During a scene build, creation hooks wait until the builder returns; at run time they
 * fire inside AddComponent or on activation. The first-run hook comes in the next step, and a
 * plain destroy takes effect at the end of the frame.
 */
using Engine;

namespace Engine.Tests.Core;

[Collection("World")]
public class LifecycleTests
{
    /// <summary>
    /// The single scene gets index 0. The builder passed in runs when that scene is loaded, not
    /// when it is registered.
    /// </summary>
    private static SceneRegistry RegistryWith(Action<Scene> build)
    {
        var registry = new SceneRegistry();
        registry.Add("test", "fixture", build);
        return registry;
    }

    [Fact]
    public void Scene_start_runs_creation_hooks_after_the_builder_in_hierarchy_order_and_first_run_before_the_first_frame()
    {
        var journal = new Journal();
        using var t = new TestWorld(RegistryWith(scene =>
        {
            SceneObject root = SceneObject.Create("Root");
            Recorder a = root.AddComponent<Recorder>();
            // Setting the journal after AddComponent is early enough here, because hooks are held
            // back until the builder has returned. Components added at run time need
            // TestWorld.AddRecorder instead.
            a.journal = journal;
            SceneObject child = SceneObject.Create("Child", root.Transform);
            child.AddComponent<Recorder>().journal = journal;
            SceneObject other = SceneObject.Create("Other");
            other.AddComponent<Recorder>().journal = journal;
            journal.Add("builder done");
        }));
        t.World.Scenes.LoadSceneNow(0);
        // Hooks go depth first, parent before child and one root after another, and each component
        // is created and enabled before the next one is touched.
        Assert.Equal(
            ["builder done", "Root.Created", "Root.Enabled", "Child.Created", "Child.Enabled", "Other.Created", "Other.Enabled"],
            journal.Entries);

        journal.Clear();
        t.World.Step(1f / 60f);
        // No physics step yet: a component steps only once it has had its first run.
        Assert.Equal(
            ["Root.FirstRun", "Child.FirstRun", "Other.FirstRun", "Root.Frame", "Child.Frame", "Other.Frame"],
            journal.Entries);
        // From the second step on, the physics hooks of all components run before the first frame
        // hook.
        journal.Clear();
        t.World.Step(1f / 60f);
        Assert.Equal(["Root.Step", "Child.Step", "Other.Step", "Root.Frame", "Child.Frame", "Other.Frame"], journal.Entries);
    }

    [Fact]
    public void Inactive_objects_wait_for_activation_and_components_added_at_run_time_start_at_once()
    {
        var journal = new Journal();
        using var t = new TestWorld();
        SceneObject sleeper = SceneObject.Create("Sleeper");
        // Deactivated before the recorder is added; otherwise the creation hook would fire inside
        // AddComponent.
        sleeper.SetActive(false);
        TestWorld.AddRecorder(sleeper, journal);
        t.World.RunFrames(2);
        Assert.Empty(journal.Entries);

        // Activation runs the creation and enabling hooks within the call, while the first run
        // still waits for a step.
        sleeper.SetActive(true);
        Assert.Equal(["Sleeper.Created", "Sleeper.Enabled"], journal.Entries);
        t.World.Step(1f / 60f);
        Assert.Equal(["Sleeper.Created", "Sleeper.Enabled", "Sleeper.FirstRun", "Sleeper.Frame"], journal.Entries);

        journal.Clear();
        SceneObject late = SceneObject.Create("Late");
        TestWorld.AddRecorder(late, journal);
        Assert.Equal(["Late.Created", "Late.Enabled"], journal.Entries);

        journal.Clear();
        // Creation happens once in a component's life, so a second activation repeats only the
        // enabling hook.
        sleeper.SetActive(false);
        sleeper.SetActive(true);
        Assert.Equal(["Sleeper.Disabled", "Sleeper.Enabled"], journal.Entries);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_frames_and_enabling_again_does_not_repeat_first_run()
    {
        var journal = new Journal();
        using var t = new TestWorld();
        Recorder r = TestWorld.AddRecorder(SceneObject.Create("R"), journal);
        t.World.Step(1f / 60f);
        r.Enabled = false;
        t.World.Step(1f / 60f);
        r.Enabled = true;
        t.World.Step(1f / 60f);
        // Physics entries are filtered out because only the frame hooks matter here. The step
        // taken while disabled leaves no entry between Disabled and Enabled.
        Assert.Equal(["R.Created", "R.Enabled", "R.FirstRun", "R.Frame", "R.Disabled", "R.Enabled", "R.Frame"],
            journal.Entries.Where(e => !e.EndsWith(".Step")));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_children_first_and_destroy_now_is_immediate()
    {
        var journal = new Journal();
        using var t = new TestWorld();
        SceneObject parent = SceneObject.Create("Parent");
        SceneObject child = SceneObject.Create("Child", parent.Transform);
        TestWorld.AddRecorder(parent, journal);
        TestWorld.AddRecorder(child, journal);
        var killer = SceneObject.Create("Killer").AddComponent<ActionBehaviour>();
        killer.onFrame = () =>
        {
            // Called from inside a frame hook, so the parent is only marked: it still counts as
            // alive on the next line and is gone once the step returns.
            SceneObject.Destroy(parent);
            Assert.True(parent.IsAlive);
            killer.Enabled = false;
        };
        t.World.Step(1f / 60f);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        // The child goes through both of its hooks before the parent's first, so a parent can rely
        // on nothing below it while it is being destroyed.
        Assert.Equal(["Child.Disabled", "Child.Destroyed", "Parent.Disabled", "Parent.Destroyed"],
            journal.Entries.Where(e => e.EndsWith("Disabled") || e.EndsWith("Destroyed")));
        Assert.DoesNotContain(parent, t.World.Scenes.ActiveScene.RootObjects);

        journal.Clear();
        SceneObject now = SceneObject.Create("Now");
        TestWorld.AddRecorder(now, journal);
        // Runs both hooks inside the call. No first run is recorded either, since no step took
        // place during the object's life.
        SceneObject.DestroyNow(now);
        Assert.Equal(["Now.Created", "Now.Enabled", "Now.Disabled", "Now.Destroyed"], journal.Entries);
        Assert.Null(t.World.Find("Now"));
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_object_component_and_hook_and_the_frame_goes_on()
    {
        var journal = new Journal();
        using var t = new TestWorld();
        var bad = SceneObject.Create("Bad").AddComponent<ActionBehaviour>();
        // Throws on both frames, while the recorder on the other object must still get its two
        // frame calls.
        bad.onFrame = () => throw new InvalidOperationException("boom");
        TestWorld.AddRecorder(SceneObject.Create("Good"), journal);
        t.World.RunFrames(2);
        Assert.Equal(2, journal.Of("Frame").Count);
        // Equal messages from the two frames collapse into one, and only the first line is kept,
        // so that line has to name the hook, the component and the object.
        string error = Assert.Single(t.Capture.Errors.Distinct().Select(e => e.Split(Environment.NewLine)[0]));
        Assert.Contains("OnFrame", error);
        Assert.Contains("ActionBehaviour", error);
        Assert.Contains("'Bad'", error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void Find_first_returns_components_on_active_objects_only()
    {
        using var t = new TestWorld();
        SceneObject hidden = SceneObject.Create("Hidden");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        // The recorder exists, but its object is inactive, so the search must come back empty.
        Assert.Null(t.World.FindFirst<Recorder>());
        SceneObject shown = SceneObject.Create("Shown");
        Recorder r = SceneObject.Create("Deep", shown.Transform).AddComponent<Recorder>();
        Assert.Same(r, t.World.FindFirst<Recorder>());
        Assert.Same(r, shown.GetComponentInChildren<Recorder>());
        // Looks at the object itself only; the recorder sits on its child.
        Assert.Null(shown.GetComponent<Recorder>());
        // The search covers the starting object too. Without the flag it finds nothing, even when
        // it starts on the inactive object itself.
        Assert.Single(hidden.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Empty(hidden.GetComponentsInChildren<Recorder>());
    }
}

/// <summary>A behaviour whose frame hook runs a delegate set by the test.</summary>
public sealed class ActionBehaviour : Behaviour
{
    /// <summary>
    /// Read at every call, so a test can set it after AddComponent; while it is null the hook does
    /// nothing. Exceptions pass through to the engine, which the throwing test depends on.
    /// </summary>
    public Action? onFrame;
    public Action? onFirstRun;

    protected internal override void OnFirstRun() => onFirstRun?.Invoke();
    protected internal override void OnFrame() => onFrame?.Invoke();
}
