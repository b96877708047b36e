/*
 * Checks scene loading through a world built over a SceneRegistry, whose builder callbacks create
 * each scene's objects. Scenes are registered in order, the first at index 0, and are then loaded
 * at once with LoadSceneNow or requested with LoadScene, which takes effect during a Step.
 * SceneObject.Create is static, so a TestWorld has to exist before a test makes objects.
 */
using Engine;

namespace Engine.Tests.Core;

[Collection("World")]
public class SceneTests
{
    [Fact]
    public void A_scene_load_starts_at_time_scale_one()
    {
        var registry = new SceneRegistry();
        registry.Add("slow", "", _ => { });
        registry.Add("next", "", _ => { });
        using var t = new TestWorld(registry);
        t.World.Scenes.LoadSceneNow(0);
        // Changed after the first load, so the 1 read at the end can only come from the second
        // load resetting it.
        t.World.Time.TimeScale = 0.25f;
        t.World.Scenes.LoadScene(1);
        t.World.Step(1f / 60f);
        Assert.Equal(1, t.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1f, t.World.Time.TimeScale);
    }

    [Fact]
    public void Loading_by_index_happens_at_the_end_of_the_frame_and_kept_roots_survive()
    {
        var registry = new SceneRegistry();
        registry.Add("first", "", _ =>
        {
            SceneObject.Create("Level1");
            SceneObject.Create("Keeper");
        });
        registry.Add("second", "", _ => SceneObject.Create("Level2"));
        using var t = new TestWorld(registry);
        t.World.Scenes.LoadSceneNow(0);
        SceneObject keeper = t.World.Find("Keeper")!;
        SceneObject level1 = t.World.Find("Level1")!;
        t.World.KeepAcrossLoads(keeper);

        var loader = SceneObject.Create("Loader").AddComponent<ActionBehaviour>();
        bool sawOldSceneAfterRequest = false;
        // onFrame runs inside Step, so the request is made in mid-frame. The flag records that the
        // old scene is still alive and active straight after the call.
        loader.onFrame = () =>
        {
            t.World.Scenes.LoadScene(1);
            sawOldSceneAfterRequest = level1.IsAlive && t.World.Scenes.ActiveScene.BuildIndex == 0;
        };
        t.World.Step(1f / 60f);
        Assert.True(sawOldSceneAfterRequest);
        Assert.Equal(1, t.World.Scenes.ActiveScene.BuildIndex);
        Assert.False(level1.IsAlive);
        Assert.False(loader.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Same(keeper, t.World.Find("Keeper"));
        Assert.NotNull(t.World.Find("Level2"));

        // Only indexes 0 and 1 are registered. The request for 7 logs an error and leaves no load
        // pending for a later frame.
        t.World.Scenes.LoadScene(7);
        Assert.Contains(t.Capture.Errors, e => e.Contains("Cannot load scene 7"));
        Assert.False(t.World.Scenes.LoadPending);
    }

    [Fact]
    public void Keeping_a_child_does_nothing_and_a_failing_builder_is_logged()
    {
        var registry = new SceneRegistry();
        registry.Add("broken", "", _ =>
        {
            SceneObject.Create("Made");
            throw new InvalidOperationException("builder fault");
        });
        using var t = new TestWorld(registry);
        SceneObject root = SceneObject.Create("Root");
        SceneObject child = SceneObject.Create("Child", root.Transform);
        // A child is not a root, so the call leaves it under its parent and it goes with the old
        // objects on the next load.
        t.World.KeepAcrossLoads(child);
        Assert.Same(root.Transform, child.Transform.Parent);
        t.World.Scenes.LoadSceneNow(0);
        Assert.False(child.IsAlive);
        Assert.Contains(t.Capture.Errors, e => e.Contains("builder fault") && e.Contains("broken"));
        // The builder threw after creating this object, and it is still there: a failed build is
        // not rolled back.
        Assert.NotNull(t.World.Find("Made"));
    }
}
