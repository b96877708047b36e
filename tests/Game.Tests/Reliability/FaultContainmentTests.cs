/*
 * Runs a World frame by frame and checks that a throw, a destroyed target or a scene load inside a
 * frame leaves the other hooks, routines and tweens working. The constructor registers two scenes,
 * loads the first and attaches a log sink. Tests then add Hook components, whose OnFrame counts
 * the frame and calls a delegate, step the world, and compare counts, positions and captured
 * errors.
 */
using System.Collections;
using Engine;
using Game.Tests.Framework;

namespace Game.Tests.Reliability;

/// <summary>Faults inside a frame are logged and the rest of the frame still runs.</summary>
public sealed class FaultContainmentTests : StaticStateTest
{
    private const float Dt = 1f / 60f;
    private readonly CaptureLogSink _capture = new();
    private readonly World _world;

    public FaultContainmentTests()
    {
        var registry = new SceneRegistry();
        registry.Add("first", "", _ => SceneObject.Create("First"));
        registry.Add("second", "", _ => SceneObject.Create("Second"));
        _world = new World(new WorldOptions { Registry = registry, MultithreadedPhysics = false });
        // The scene is loaded before the sink is attached, so messages from this load never reach
        // _capture.
        _world.Scenes.LoadSceneNow(0);
        Log.AddSink(_capture);
    }

    public override void Dispose()
    {
        // The sink comes off before the world is disposed, so teardown messages are not captured.
        Log.RemoveSink(_capture);
        _world.Dispose();
        base.Dispose();
    }

    private Hook Add(string name, Action? onFrame = null)
    {
        var h = SceneObject.Create(name).AddComponent<Hook>();
        h.onFrame = onFrame;
        return h;
    }

    [Fact]
    public void A_hook_that_throws_mid_frame_leaves_later_hooks_routines_and_tweens_running()
    {
        var counts = new List<string>();
        Add("before", () => counts.Add("before"));
        Add("thrower", () => throw new InvalidOperationException("mid-frame"));
        Hook after = Add("after", () => counts.Add("after"));
        after.StartRoutine(after.Counting(counts));
        Transform moved = SceneObject.Create("Moved").Transform;
        moved.MoveTo(new Vec3(1, 0, 0), 0.1f);
        // The 12 frames have to outlast the 0.1 s tween, since the position is compared with its
        // exact end value.
        _world.RunFrames(12);
        Assert.Equal(12, counts.Count(c => c == "before"));
        Assert.Equal(12, counts.Count(c => c == "after"));
        Assert.True(counts.Count(c => c == "routine") >= 12);
        Assert.Equal(new Vec3(1, 0, 0), moved.Position);
        Assert.All(_capture.Errors, e => Assert.Contains("mid-frame", e));
        // One error per frame: a hook that throws is not switched off but called again in the next
        // frame, giving 12 errors for 12 frames.
        Assert.Equal(12, _capture.Errors.Count());
    }

    [Fact]
    public void Objects_created_and_destroyed_while_the_frame_hooks_run_are_handled_at_the_right_time()
    {
        var made = new List<Hook>();
        Hook victim = Add("victim");
        Add("creator", () =>
        {
            // One hook is made in each of frames 1 to 3 and none in frame 4. The first therefore
            // runs in frames 2, 3 and 4, the second in 3 and 4, the third in 4 only.
            if (made.Count < 3)
            {
                made.Add(Add("made" + made.Count));
            }
            // This runs in all four frames, so from the second on it meets an object already
            // destroyed, which must not log an error.
            SceneObject.DestroyNow(victim.SceneObject);
        });
        _world.RunFrames(4);
        Assert.False(victim.IsAlive);
        Assert.Equal(3, made.Count);
        // A component made during the frame hooks first runs in the next frame.
        Assert.Equal([3, 2, 1], made.Select(m => m.frames));
        Assert.Empty(_capture.Errors);
    }

    [Fact]
    public void A_scene_load_requested_inside_a_bus_broadcast_happens_at_the_end_of_the_frame()
    {
        var heard = new List<string>();
        Action load = () =>
        {
            heard.Add("load");
            // LoadScene only requests the load, unlike LoadSceneNow in the constructor. The first
            // scene thus lives on while the second listener and the later hook run.
            _world.Scenes.LoadScene(1);
        };
        Action other = () => heard.Add("other");
        Messenger.AddListener("Go", load);
        Messenger.AddListener("Go", other);
        Hook sender = Add("sender");
        // The delegate is set after Add because it refers to sender itself; it clears itself so
        // that the broadcast goes out once.
        sender.onFrame = () =>
        {
            Messenger.Broadcast("Go");
            sender.onFrame = null;
        };
        Hook later = Add("later");
        int laterFrames = 0;
        later.onFrame = () => laterFrames++;
        _world.Step(Dt);
        Assert.Equal(["load", "other"], heard);
        Assert.Equal(1, laterFrames);
        Assert.Equal(1, _world.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(_world.Find("Second"));
        Assert.Null(_world.Find("First"));
        // Removal needs the same delegates that were added, which is why both are held in
        // variables.
        Messenger.RemoveListener("Go", load);
        Messenger.RemoveListener("Go", other);
    }

    [Fact]
    public void A_tween_whose_target_dies_mid_flight_is_killed_and_others_finish()
    {
        Transform doomed = SceneObject.Create("Doomed").Transform;
        Transform survivor = SceneObject.Create("Survivor").Transform;
        bool doomedCompleted = false, survivorCompleted = false;
        doomed.MoveTo(new Vec3(5, 0, 0), 0.5f).OnComplete(() => doomedCompleted = true);
        survivor.MoveTo(new Vec3(0, 5, 0), 0.5f).OnComplete(() => survivorCompleted = true);
        // The target dies 0.2 s into a 0.5 s move. The next 0.5 s takes the total to 0.7 s, long
        // enough for either tween to have completed.
        _world.RunSeconds(0.2f);
        SceneObject.Destroy(doomed.SceneObject);
        _world.RunSeconds(0.5f);
        Assert.False(doomedCompleted);
        Assert.True(survivorCompleted);
        Assert.Equal(new Vec3(0, 5, 0), survivor.Position);
        Assert.Empty(_capture.Errors);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_while_other_routines_go_on()
    {
        var counts = new List<string>();
        Hook h = Add("host");
        h.StartRoutine(h.Throwing());
        h.StartRoutine(h.Counting(counts));
        _world.RunFrames(5);
        // A single error over five frames shows that the faulty routine is dropped after its
        // throw, unlike a hook.
        string error = Assert.Single(_capture.Errors);
        Assert.Contains("routine", error);
        Assert.Contains("'host'", error);
        // Six entries from five frames: one as StartRoutine runs the routine up to its first
        // yield, then one per frame.
        Assert.Equal(6, counts.Count);
    }
}

public sealed class Hook : Behaviour
{
    public Action? onFrame;
    public int frames;

    protected override void OnFrame()
    {
        // Counted before the delegate is called, so a frame whose delegate throws still counts.
        frames++;
        onFrame?.Invoke();
    }

    public IEnumerator Counting(List<string> into)
    {
        while (true)
        {
            into.Add("routine");
            yield return null;
        }
    }

    public IEnumerator Throwing()
    {
        // Yielding first moves the throw out of StartRoutine and into a later resume by the world.
        yield return null;
        throw new InvalidOperationException("routine fault");
    }
}
