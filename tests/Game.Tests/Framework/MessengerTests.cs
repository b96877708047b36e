/*
 * Pins down the messenger's contract in small cases: call order, signature checks with their exact
 * error texts, how a removal finds its callback, and what happens when callbacks throw or change
 * the table. The tests register methods of named Listener objects, broadcast, and read _calls to
 * see who ran and in what order. Where calls alone would not show the effect, they look into
 * MessengerInternal.eventTable. That table is process-wide and reset around each test, so many
 * tests can use the same key.
 */
namespace Game.Tests.Framework;

public class MessengerTests : StaticStateTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty without a
    /// reset.
    /// </summary>
    private readonly List<string> _calls = [];

    private sealed class Listener(string name, List<string> calls)
    {
        public void Ping() => calls.Add(name);
        public void Pong() => calls.Add(name + ".pong");
        public void Picked(int index) => calls.Add($"{name}:{index}");
        public void State(GameState now, GameState before) => calls.Add($"{name}:{before}->{now}");
    }

    private Listener Make(string name) => new(name, _calls);

    [Fact]
    public void Broadcast_calls_listeners_in_registration_order_with_the_value()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        Messenger<int>.AddListener(Message.OnColorPicked, a.Picked);
        Messenger<int>.AddListener(Message.OnColorPicked, b.Picked);
        Messenger<int>.AddListener(Message.OnColorPicked, c.Picked);
        // The key is spelled out here while the listeners used the constant, so the test also
        // fails if the text behind Message.OnColorPicked changes.
        Messenger<int>.Broadcast("OnColorPicked", 2);
        Assert.Equal(["a:2", "b:2", "c:2"], _calls);
    }

    [Fact]
    public void A_key_nobody_listens_to_is_silent_by_default_and_fails_when_a_listener_is_required()
    {
        Messenger.Broadcast("PlayTutorial");
        Messenger<int>.Broadcast("PlayTutorial", 1, MessengerMode.DONT_REQUIRE_LISTENER);
        var e = Assert.Throws<MessengerInternal.BroadcastException>(
            () => Messenger.Broadcast("PlayTutorial", MessengerMode.REQUIRE_LISTENER));
        Assert.Equal("Broadcasting message PlayTutorial but no listener found.", e.Message);
        // Neither the silent broadcasts nor the failed one may leave an entry behind for the key.
        Assert.Empty(MessengerInternal.eventTable);
    }

    [Fact]
    public void A_listener_of_another_signature_is_rejected_and_the_first_is_kept()
    {
        var a = Make("a");
        Messenger.AddListener("ToolPartDone", a.Ping);
        var e = Assert.Throws<MessengerInternal.ListenerException>(
            () => Messenger<int>.AddListener("ToolPartDone", a.Picked));
        Assert.Equal(
            "Attempting to add listener with inconsistent signature for event type ToolPartDone. " +
            "Current listeners have type Action and listener being added has type Action<Int32>",
            e.Message);
        // Requiring a listener makes this step fail if the rejected add had dropped the first
        // callback or its key.
        Messenger.Broadcast("ToolPartDone", MessengerMode.REQUIRE_LISTENER);
        Assert.Equal(["a"], _calls);
    }

    [Fact]
    public void Removal_matches_a_fresh_callback_by_target_and_method_only()
    {
        var a = Make("a");
        var twin = Make("a");
        Messenger.AddListener("k", new Action(a.Ping));
        Messenger.AddListener("k", a.Pong);
        Messenger.RemoveListener("k", twin.Ping); // same method, other object: not a match
        Messenger.RemoveListener("k", a.Pong);
        Messenger.Broadcast("k");
        Assert.Equal(["a"], _calls);
        // A newly built delegate on the same object and method equals the stored one, so this
        // takes the last callback and the key goes with it.
        Messenger.RemoveListener("k", new Action(a.Ping));
        Assert.False(MessengerInternal.eventTable.ContainsKey("k"));
    }

    [Fact]
    public void An_equal_callback_added_twice_runs_twice_and_one_removal_takes_the_later_one()
    {
        var a = Make("a");
        var b = Make("b");
        Messenger.AddListener("k", a.Ping);
        Messenger.AddListener("k", b.Ping);
        Messenger.AddListener("k", a.Ping);
        Messenger.Broadcast("k");
        Assert.Equal(["a", "b", "a"], _calls);
        _calls.Clear();
        // The entry is [a, b, a] here; taking the earlier match would leave b, a, so the order
        // checked below tells the two apart.
        Messenger.RemoveListener("k", a.Ping);
        Messenger.Broadcast("k");
        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void Removing_the_last_listener_deletes_the_key()
    {
        var a = Make("a");
        Messenger.AddListener(Message.ActivateKeyboard, a.Ping);
        Messenger.RemoveListener(Message.ActivateKeyboard, a.Ping);
        Assert.Empty(MessengerInternal.eventTable);
        Assert.Throws<MessengerInternal.BroadcastException>(
            () => Messenger.Broadcast("ActivateKeyboard", MessengerMode.REQUIRE_LISTENER));
        // Once the key is gone a removal is an error, unlike removing an unknown callback from a
        // key that still has listeners.
        var e = Assert.Throws<MessengerInternal.ListenerException>(
            () => Messenger.RemoveListener("ActivateKeyboard", a.Ping));
        Assert.Equal(
            "Attempting to remove listener for type ActivateKeyboard but Messenger doesn't know about this event type.",
            e.Message);
    }

    [Fact]
    public void Removal_with_another_signature_or_from_an_empty_entry_is_rejected()
    {
        var a = Make("a");
        Messenger<GameState, GameState>.AddListener("PreGameStateChange", a.State);
        var e = Assert.Throws<MessengerInternal.ListenerException>(
            () => Messenger.RemoveListener("PreGameStateChange", a.Ping));
        Assert.Equal(
            "Attempting to remove listener with inconsistent signature for event type PreGameStateChange. " +
            "Current listeners have type Action<GameState, GameState> and listener being removed has type Action",
            e.Message);
        Assert.Single(MessengerInternal.eventTable["PreGameStateChange"]!.GetInvocationList());

        // The adding check alone leaves an empty entry; only a direct caller can get there.
        MessengerInternal.OnListenerAdding("empty", new Action(a.Ping));
        // The key now exists with a null delegate, which gives a message of its own rather than
        // the one for an unknown key.
        e = Assert.Throws<MessengerInternal.ListenerException>(() => Messenger.RemoveListener("empty", a.Ping));
        Assert.Equal("Attempting to remove listener with for event type empty but current listener is null.", e.Message);
    }

    [Fact]
    public void A_broadcast_of_another_signature_fails_and_calls_nobody()
    {
        var a = Make("a");
        Messenger<int>.AddListener("k", a.Picked);
        var e = Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger.Broadcast("k"));
        Assert.Equal("Broadcasting message k but listeners have a different signature than the broadcaster.", e.Message);
        // Listener and broadcast both take one argument here, so the type has to match and not
        // just the count.
        Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger<string>.Broadcast("k", "x"));
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_broadcast_runs_on_a_snapshot_so_changes_made_by_callbacks_apply_next_time()
    {
        var late = Make("late");
        // Declared before the lambda so that the body can name its own delegate when it removes
        // itself.
        Action? self = null;
        self = () =>
        {
            _calls.Add("self");
            // Delegates are immutable, so these two calls replace the table entry while the
            // running broadcast keeps the list it started with. The removal empties the key, and
            // the add creates it again with late alone.
            Messenger.RemoveListener("k", self!);
            Messenger.AddListener("k", late.Ping);
        };
        Messenger.AddListener("k", self);
        Messenger.Broadcast("k");
        Assert.Equal(["self"], _calls);
        _calls.Clear();
        Messenger.Broadcast("k");
        Assert.Equal(["late"], _calls);
    }

    [Fact]
    public void A_throwing_callback_ends_the_broadcast_and_reaches_the_sender()
    {
        var b = Make("b");
        // The throwing callback is registered first, so an empty call list proves that b was not
        // reached.
        Messenger.AddListener("k", () => throw new InvalidOperationException("boom"));
        Messenger.AddListener("k", b.Ping);
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast("k")).Message);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_multicast_callback_joins_as_its_singles_and_leaves_as_the_same_run()
    {
        var a = Make("a");
        var b = Make("b");
        var pair = (Action)Delegate.Combine(new Action(a.Ping), new Action(b.Ping))!;
        Messenger.AddListener("k", a.Pong);
        // The pair is flattened on joining, so the entry holds three single callbacks: a.Pong,
        // a.Ping, b.Ping.
        Messenger.AddListener("k", pair);
        Messenger.Broadcast("k");
        Assert.Equal(["a.pong", "a", "b"], _calls);
        // An equal pair built anew is matched as an unbroken run, a.Ping then b.Ping, which leaves
        // only a.Pong.
        Messenger.RemoveListener("k", (Action)Delegate.Combine(new Action(a.Ping), new Action(b.Ping))!);
        Assert.Single(MessengerInternal.eventTable["k"]!.GetInvocationList());
    }

    [Fact]
    public void A_null_callback_is_refused_without_touching_the_table()
    {
        // A key created before the null check would show up in the final assertion on the table.
        Assert.Throws<ArgumentNullException>(() => Messenger.AddListener("k", null!));
        Assert.Throws<ArgumentNullException>(() => Messenger<int>.RemoveListener("k", null!));
        Assert.Empty(MessengerInternal.eventTable);
    }
}
