/*
 * Checks how PairTracker turns overlap reports into enter and exit callbacks. Report collects the
 * pairs seen in a round, and Commit compares them with the pairs already known and calls the
 * handlers. RemoveAll ends an item's pairs outside that rhythm. Both tests write the callbacks to
 * a log, so their order is checked too.
 */
using Engine;

namespace Engine.Tests.Physics;

public class PairTrackerTests
{
    private sealed record Item(string Name);

    [Fact]
    public void Pairs_enter_once_exit_once_and_forced_removal_exits_at_once()
    {
        var a = new Item("a");
        var b = new Item("b");
        var c = new Item("c");
        var log = new List<string>();
        var tracker = new PairTracker<Item>();
        void Enter(Item x, Item y) => log.Add($"+{x.Name}{y.Name}");
        void Exit(Item x, Item y) => log.Add($"-{x.Name}{y.Name}");

        tracker.Report(1, a, 2, b);
        tracker.Report(2, b, 1, a);          // same pair seen from the other side
        tracker.Commit(Enter, Exit);
        // A pair has to be reported again in each round to stay alive: ab is repeated here without
        // a second enter, and its absence from the next round gives "-ab".
        tracker.Report(1, a, 2, b);
        tracker.Report(1, a, 3, c);
        tracker.Commit(Enter, Exit);
        tracker.Report(1, a, 3, c);
        tracker.Commit(Enter, Exit);
        // Logs "-ac" at once, without waiting for a Commit.
        tracker.RemoveAll(c, Exit);
        tracker.Report(1, a, 3, c);          // still overlapping after re-enabling: enters anew
        tracker.Commit(Enter, Exit);

        Assert.Equal(["+ab", "+ac", "-ab", "-ac", "+ac"], log);
    }

    [Fact]
    public void A_handler_that_removes_a_pair_suppresses_its_pending_enter()
    {
        var a = new Item("a");
        var b = new Item("b");
        var c = new Item("c");
        var log = new List<string>();
        var tracker = new PairTracker<Item>();
        void Exit(Item x, Item y) => log.Add($"-{x.Name}{y.Name}");
        void Enter(Item x, Item y)
        {
            log.Add($"+{x.Name}{y.Name}");
            // Runs inside Commit, while the enter for ac is still pending. The log then gets "-ac"
            // but no "+ac", and only ab is left in the tracker.
            tracker.RemoveAll(c, Exit);     // e.g. the first enter disables c
        }
        tracker.Report(1, a, 2, b);
        tracker.Report(1, a, 3, c);
        tracker.Commit(Enter, Exit);

        Assert.Equal(["+ab", "-ac"], log);
        Assert.Equal(1, tracker.Count);
    }
}
