/*
 * Exercises SingletonBehaviour through Probe, a component that counts its creation hook, and ends
 * with the parent search in Utils. The tests place probes in a live World, read Probe.instance,
 * and check which one comes back after objects are destroyed, a scene is loaded or another world
 * is made. Probe.instance names no world; with two alive it answers for the one made later.
 */
using Engine;

namespace Game.Tests.Framework;

public sealed class Probe : SingletonBehaviour<Probe>
{
    public int createdHooks;

    protected override void OnCreated() => createdHooks++;
}

public class SingletonTests : StaticStateTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the world is already built when the
    /// static state is reset.
    /// </summary>
    private readonly World _world = new(new WorldOptions { MultithreadedPhysics = false });

    public override void Dispose()
    {
        _world.Dispose();
        base.Dispose();
    }

    private Probe PlaceProbe(string name) => SceneObject.Create(name).AddComponent<Probe>();

    [Fact]
    public void With_none_in_the_scene_one_emergency_object_is_made_and_then_reused()
    {
        var first = Probe.instance;
        Assert.Equal("Probe_EMERGENCY_SINGLETON", first.SceneObject.Name);
        Assert.Equal(1, first.createdHooks);
        Assert.Same(first, Probe.instance);
        Assert.Single(_world.FindAll<Probe>());
        Assert.Same(_world.Scenes.Kept, first.SceneObject.Scene);
    }

    [Fact]
    public void With_two_in_the_scene_the_first_found_is_returned_and_the_other_left_alive()
    {
        var a = PlaceProbe("a");
        var b = PlaceProbe("b");
        Assert.Same(_world.FindFirst<Probe>(), Probe.instance);
        // Creation order decides: a was placed before b.
        Assert.Same(a, Probe.instance);
        Assert.True(b.IsAlive);
    }

    [Fact]
    public void A_destroyed_instance_is_never_returned()
    {
        var a = PlaceProbe("a");
        var b = PlaceProbe("b");
        Assert.Same(a, Probe.instance);
        SceneObject.DestroyNow(a.SceneObject);
        Assert.Same(b, Probe.instance);
        SceneObject.Destroy(b.SceneObject);
        // Destroy is given a frame to take effect before the instance is read again, whereas
        // DestroyNow above needs none.
        _world.Step(1 / 60f);
        var made = Probe.instance;
        Assert.Equal("Probe_EMERGENCY_SINGLETON", made.SceneObject.Name);
        Assert.True(made.IsAlive);
    }

    [Fact]
    public void An_accessed_singleton_survives_a_scene_load_and_outranks_the_new_scenes_own()
    {
        // A registry of its own makes the two scenes below numbers 0 and 1, the indexes used for
        // loading.
        using var world = new World(new WorldOptions { Registry = new SceneRegistry(), MultithreadedPhysics = false });
        world.Registry.Add("first", "", _ => SceneObject.Create("first").AddComponent<Probe>());
        world.Registry.Add("second", "", _ => SceneObject.Create("second").AddComponent<Probe>());
        world.Scenes.LoadSceneNow(0);
        // The read has to precede the load, because the case covers a probe already handed out as
        // the singleton when its scene is replaced.
        var kept = Probe.instance;

        world.Scenes.LoadScene(1);
        world.Step(1 / 60f);

        Assert.Equal("second", world.Scenes.ActiveScene.Name);
        var newcomer = world.FindAll<Probe>().Single(p => p.Name == "second");
        Assert.True(kept.IsAlive);
        Assert.Same(kept, Probe.instance);
        Assert.True(newcomer.IsAlive);
    }

    [Fact]
    public void A_singleton_of_another_world_counts_as_gone()
    {
        var old = Probe.instance;
        using var next = new World(new WorldOptions { MultithreadedPhysics = false });
        // Nothing was destroyed in the first world; creating the second is enough for the old
        // probe to be passed over.
        var fresh = Probe.instance;
        Assert.NotSame(old, fresh);
        Assert.Same(next, fresh.World);
    }

    [Fact]
    public void FindComponentInParents_returns_the_nearest_match_going_up()
    {
        var root = SceneObject.Create("root");
        root.AddComponent<Probe>();
        var middle = SceneObject.Create("middle", root.Transform);
        var nearest = middle.AddComponent<Probe>();
        var leaf = SceneObject.Create("leaf", SceneObject.Create("between", middle.Transform).Transform);

        Assert.Same(nearest, Utils.FindComponentInParents<Probe>(leaf.Transform));
        // The search starts at the given transform itself, so middle finds its own probe and not
        // the one on root.
        Assert.Same(nearest, Utils.FindComponentInParents<Probe>(middle.Transform));
        Assert.Null(Utils.FindComponentInParents<Probe>(SceneObject.Create("lonely").Transform));
        Assert.Null(Utils.FindComponentInParents<StageManager>(leaf.Transform));
    }
}
