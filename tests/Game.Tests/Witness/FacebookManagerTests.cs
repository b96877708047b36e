/*
 * Checks how FacebookManager starts the app events service, reports events and freezes the game
 * when it is hidden. Each test gets a sandbox, a local service and a world, and the constructor
 * installs the service and clears the static instance before any manager is created. The first
 * manager claims that instance and initialises the service some frames later. Results are read
 * from the service's file, the captured log and the world's time scale.
 */
using System.Text.Json;
using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Witness;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other, which matters because
/// AppEvents.Service and FacebookManager.instance are static.
/// </summary>
[Collection(ConfigurationStateCollection.Name)]
public sealed class FacebookManagerTests : IDisposable
{
    private readonly ConfigurationSandbox _sandbox = new();
    private readonly LocalAppEventsService _service = new();
    private readonly World _world = new(new WorldOptions { MultithreadedPhysics = false });

    public FacebookManagerTests()
    {
        AppEvents.Service = _service;
        // A manager that finds another one in this field removes itself, so a leftover from an
        // earlier test would leave the next test without a working manager.
        FacebookManager.instance = null;
    }

    public void Dispose()
    {
        _world.Dispose();
        FacebookManager.instance = null;
        _sandbox.Dispose();
    }

    /// <summary>
    /// Reads the file again on each call and parses every line as its own JSON document, so a later
    /// call also sees the lines added since.
    /// </summary>
    private List<JsonElement> FileLines() =>
        File.ReadAllLines(_service.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public void Initialises_on_a_later_frame_then_activates_and_a_second_manager_removes_itself()
    {
        SceneObject holder = SceneObject.Create("Facebook");
        var manager = holder.AddComponent<FacebookManager>();
        var second = SceneObject.Create("Second").AddComponent<FacebookManager>();
        // The instance is claimed as the component is added, before any step. The second manager
        // then loses just its component, and the object that carried it lives on.
        Assert.Same(manager, FacebookManager.instance);
        _world.Step(1 / 60f);
        Assert.False(second.IsAlive);
        Assert.True(second.SceneObject.IsAlive);
        Assert.False(_service.IsInitialized);

        // One step was not enough to initialise the service, and these two more are. Other tests
        // here therefore run three frames first.
        _world.RunFrames(2);
        Assert.True(_service.IsInitialized);
        Assert.Contains("FACEBOOK: OnInitComplete --> TRUE", _sandbox.Capture.Lines(LogLevel.Info));
        Assert.Equal(["initialized", "activate"], FileLines().Select(e => e.GetProperty("kind").GetString()));

        // A manager in a later scene finds the service ready and only reports an activation.
        SceneObject.DestroyNow(holder);
        // Cleared by hand so that the new manager isn't taken for a duplicate. As the service is
        // already initialised, one step is enough for its activation.
        FacebookManager.instance = null;
        SceneObject.Create("Again").AddComponent<FacebookManager>();
        _world.Step(1 / 60f);
        Assert.Equal(["initialized", "activate", "activate"], FileLines().Select(e => e.GetProperty("kind").GetString()));
    }

    [Fact]
    public void Reports_the_tutorial_and_level_events_with_their_values()
    {
        var manager = SceneObject.Create("Facebook").AddComponent<FacebookManager>();
        manager.TutorialDoneEvent();
        // Passing a number turns the call into a level event. Level 0 must go out as 0.0 and not
        // as the null of the call without an argument.
        manager.TutorialDoneEvent(0);
        manager.TutorialDoneEvent(3);
        List<JsonElement> events = FileLines().Where(e => e.GetProperty("kind").GetString() == "event").ToList();
        Assert.Equal(["fb_mobile_tutorial_completion", "fb_mobile_level_achieved", "fb_mobile_level_achieved"],
            events.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(JsonValueKind.Null, events[0].GetProperty("value").ValueKind);
        Assert.Equal(0.0, events[1].GetProperty("value").GetDouble());
        Assert.Equal(3.0, events[2].GetProperty("value").GetDouble());
        Assert.Equal(["FACEBOOK: TutorialDoneEvent", "FACEBOOK: LevelDone", "FACEBOOK: LevelDone"],
            _sandbox.Capture.Lines(LogLevel.Info).Where(l => l.StartsWith("FACEBOOK: ")));
    }

    [Fact]
    public void Hiding_freezes_the_game_and_showing_always_restores_full_speed()
    {
        SceneObject.Create("Facebook").AddComponent<FacebookManager>();
        SceneObject.Create("Debug").AddComponent<AppEventsDebugKeys>();
        _world.RunFrames(3);
        // Starting from slow motion shows which speed comes back: restoring the earlier scale
        // would give 0.25 instead of 1.
        _world.Time.TimeScale = 0.25f;
        _service.SimulateHide(false);
        Assert.Equal(0f, _world.Time.TimeScale);
        _service.SimulateHide(true);
        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.Contains("FACEBOOK: OnHideGame", _sandbox.Capture.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_later_manager_in_a_new_world_is_the_one_hiding_freezes()
    {
        SceneObject.Create("Facebook").AddComponent<FacebookManager>();
        _world.RunFrames(3);
        Assert.True(_service.IsInitialized);
        // Dispose below calls this a second time, so World must bear being disposed twice. The
        // service stays initialised, and its hide signal has to reach the manager in the next
        // world.
        _world.Dispose();
        FacebookManager.instance = null;

        using var next = new World(new WorldOptions { MultithreadedPhysics = false });
        SceneObject.Create("Facebook").AddComponent<FacebookManager>();
        next.RunFrames(3);
        _service.SimulateHide(false);
        Assert.Equal(0f, next.Time.TimeScale);
        _service.SimulateHide(true);
        Assert.Equal(1f, next.Time.TimeScale);
    }
}
