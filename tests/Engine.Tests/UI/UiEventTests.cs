/*
 * Pins down how UI events dispatch: authored entries, bound to a method name on a target or to a
 * delegate, run ahead of listeners added in code. Each test builds an event or a button, invokes
 * it, and compares the calls recorded by an EventTarget or a local list. Faulty entries, listener
 * changes during an invocation, cloning and events that carry a value are covered too.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>
/// Records calls as text in order, so one list comparison checks which methods ran, with what
/// arguments and in what sequence; Fail throws and records nothing.
/// </summary>
public sealed class EventTarget : Behaviour
{
    public List<string> calls = [];

    public void Ping() => calls.Add("ping");

    public void Open(int id) => calls.Add($"open {id}");

    public void Tone(float value) => calls.Add($"tone {value}");

    public void Fail() => throw new InvalidOperationException("boom");
}

[Collection("World")]
public class UiEventTests
{
    [Fact]
    public void Authored_entries_run_before_code_listeners_and_survive_RemoveAllListeners()
    {
        using var ui = new UiFixture();
        var target = SceneObject.Create("target").AddComponent<EventTarget>();
        var ev = new UiEvent();
        ev.AddEntry(target, nameof(EventTarget.Ping));
        ev.AddEntry(target, nameof(EventTarget.Open), 2);
        ev.AddEntry(() => target.calls.Add("delegate"));
        ev.AddListener(() => target.calls.Add("code"));

        ev.Invoke();
        Assert.Equal(["ping", "open 2", "delegate", "code"], target.calls);

        target.calls.Clear();
        ev.RemoveAllListeners();
        ev.Invoke();
        Assert.Equal(["ping", "open 2", "delegate"], target.calls);
        Assert.Equal(0, ev.ListenerCount);
    }

    [Fact]
    public void Faulty_entries_are_logged_once_and_do_not_stop_the_others()
    {
        using var ui = new UiFixture();
        var target = SceneObject.Create("target").AddComponent<EventTarget>();
        var ev = new UiEvent();
        ev.AddEntry(target, "NoSuchMethod");
        ev.AddEntry(target, nameof(EventTarget.Fail));
        ev.AddEntry(target, nameof(EventTarget.Ping));
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(["ping", "ping"], target.calls);
        // Over two invocations the missing method is logged a single time, while the throwing
        // method is logged on each call, hence two for boom.
        Assert.Single(ui.Log.Entries, e => e.Text.Contains("no method 'NoSuchMethod'"));
        Assert.Equal(2, ui.Log.Entries.Count(e => e.Text.Contains("boom")));

        // A destroyed target is skipped silently.
        SceneObject.DestroyNow(target.SceneObject);
        ev.Invoke();
        Assert.Equal(2, target.calls.Count);
    }

    [Fact]
    public void A_listener_removed_during_invocation_still_runs_that_time()
    {
        var ev = new UiEvent();
        var calls = new List<string>();
        // Declared before the first listener so that its lambda can capture the variable; it is
        // assigned before Invoke, when the lambda reads it.
        Action? second = null;
        ev.AddListener(() => { calls.Add("first"); ev.RemoveListener(second!); ev.AddListener(() => calls.Add("late")); });
        second = () => calls.Add("second");
        ev.AddListener(second);
        ev.Invoke();
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        // The first listener runs again and adds another late one, but that addition waits for the
        // next invocation, so late appears once here.
        ev.Invoke();
        Assert.Equal(["first", "late"], calls);
    }

    [Fact]
    public void Cloning_a_button_re_points_its_authored_entries_and_drops_code_listeners()
    {
        using var ui = new UiFixture();
        var b = ui.Button("b", 100, 100);
        // The target sits on the button's own object, so the clone gets a target of its own to
        // which the copied entry can point.
        var target = b.SceneObject.AddComponent<EventTarget>();
        b.onClick.AddEntry(target, nameof(EventTarget.Ping));
        int code = 0;
        b.onClick.AddListener(() => code++);

        SceneObject copy = SceneObject.Clone(b.SceneObject, ui.Root);
        copy.GetComponent<Button>()!.Click();
        Assert.Empty(target.calls);
        Assert.Equal(["ping"], copy.GetComponent<EventTarget>()!.calls);
        Assert.Equal(0, code);
    }

    [Fact]
    public void Value_events_hand_the_value_to_entries_that_take_it()
    {
        using var ui = new UiFixture();
        var target = SceneObject.Create("target").AddComponent<EventTarget>();
        var ev = new UiEvent<float>();
        ev.AddEntry(target, nameof(EventTarget.Tone));
        ev.AddEntry(target, nameof(EventTarget.Ping));
        ev.Invoke(0.5f);
        Assert.Equal(["tone 0.5", "ping"], target.calls);
    }
}
