/*
 * Generates short sequences of messenger calls with CsCheck and plays each step on two sides.
 * Expect applies the operation to a dictionary model and predicts the outcome, then Run performs
 * it on the real Messenger and hands back whatever was thrown. AssertTableMatches then compares
 * the stored delegates themselves, so a wrong entry shows up even before a broadcast would reveal
 * it. Model and table must both start empty for each sequence, since later predictions build on
 * earlier steps.
 */
using CsCheck;

namespace Game.Tests.Framework;

/// <summary>
/// Random add / remove / broadcast sequences against a plain model of the table: an ordered list
/// of (listener, method) per key plus the key's signature. After every step the outcome (which
/// exception, which calls) and the whole table must agree with the model.
/// </summary>
public class MessengerPropertyTests : StaticStateTest
{
    private enum Kind { Add, Remove, Broadcast }

    // Methods 0 and 1 take no argument, method 2 takes an int.
    private sealed record Op(Kind Kind, string Key, int Listener, int Method, bool Require);

    private sealed class Listener(int id, List<(int, int, int)> log)
    {
        public void M0() => log.Add((id, 0, 0));
        public void M1() => log.Add((id, 1, 0));
        public void M2(int v) => log.Add((id, 2, v));

        /// <summary>
        /// Builds a new delegate on each call, so a removal does not pass the instance that was
        /// added and has to match by target and method.
        /// </summary>
        public Delegate Callback(int method) => method switch
        {
            0 => new Action(M0),
            1 => new Action(M1),
            _ => new Action<int>(M2),
        };
    }

    /// <summary>
    /// Three keys, three listeners and three methods keep the ranges small, so that duplicates,
    /// clashing signatures and removals that hit an entry come up often within 60 steps.
    /// </summary>
    private static readonly Gen<Op> GenOp = Gen.Select(
        Gen.Enum<Kind>(), Gen.Int[0, 2], Gen.Int[0, 2], Gen.Int[0, 2], Gen.Bool,
        (kind, key, listener, method, require) => new Op(kind, "k" + key, listener, method, require));

    [Fact]
    public void The_bus_behaves_like_its_model_table()
    {
        GenOp.Array[1, 60].Check(ops =>
        {
            // The base class resets only around the whole test, while this lambda runs once per
            // generated sequence, so the table has to be emptied here to match the new model.
            MessengerInternal.ResetForTests();
            var log = new List<(int, int, int)>();
            var listeners = Enumerable.Range(0, 3).Select(i => new Listener(i, log)).ToArray();
            var model = new Dictionary<string, (bool takesInt, List<(int listener, int method)> list)>();

            foreach (var op in ops)
            {
                // Cleared in place because the listeners hold this same list; it then contains the
                // calls of the current step alone.
                log.Clear();
                bool takesInt = op.Method == 2;
                var expected = Expect(model, op, takesInt);
                var thrown = Run(op, listeners);
                Assert.Equal(expected.exception, thrown?.GetType());
                Assert.Equal(expected.calls, log);
                AssertTableMatches(model, listeners);
            }
        }, cases: 2000, threads: 1); // one thread: the table is process-wide
    }

    /// <summary>Applies the op to the model; returns the exception type and calls it predicts.</summary>
    private static (Type? exception, List<(int, int, int)> calls) Expect(
        Dictionary<string, (bool takesInt, List<(int listener, int method)> list)> model, Op op, bool takesInt)
    {
        bool has = model.TryGetValue(op.Key, out var entry);
        switch (op.Kind)
        {
            case Kind.Add:
                if (has && entry.takesInt != takesInt) return (typeof(MessengerInternal.ListenerException), []);
                // The tuple is copied out of the dictionary but its list is shared, so the Add
                // below also changes the model's entry.
                if (!has) model[op.Key] = entry = (takesInt, []);
                entry.list.Add((op.Listener, op.Method));
                return (null, []);
            case Kind.Remove:
                if (!has || entry.takesInt != takesInt) return (typeof(MessengerInternal.ListenerException), []);
                // Removing an unknown callback of the right signature is no error, and among
                // duplicates the latest goes: from [(0,0), (1,0), (0,0)] removing (0,0) leaves
                // [(0,0), (1,0)].
                int last = entry.list.LastIndexOf((op.Listener, op.Method));
                if (last >= 0) entry.list.RemoveAt(last);
                if (entry.list.Count == 0) model.Remove(op.Key);
                return (null, []);
            default:
                if (!has && op.Require) return (typeof(MessengerInternal.BroadcastException), []);
                if (!has) return (null, []);
                if (entry.takesInt != takesInt) return (typeof(MessengerInternal.BroadcastException), []);
                // Must equal the argument Run broadcasts: listener 2 gives 12. Methods without an
                // argument log 0, which this value can never be.
                int value = op.Listener + 10;
                return (null, entry.list.Select(c => (c.listener, c.method, takesInt ? value : 0)).ToList());
        }
    }

    private static Exception? Run(Op op, Listener[] listeners)
    {
        var mode = op.Require ? MessengerMode.REQUIRE_LISTENER : MessengerMode.DONT_REQUIRE_LISTENER;
        var callback = listeners[op.Listener].Callback(op.Method);
        try
        {
            switch (op.Kind)
            {
                case Kind.Add when callback is Action a: Messenger.AddListener(op.Key, a); break;
                case Kind.Add: Messenger<int>.AddListener(op.Key, (Action<int>)callback); break;
                case Kind.Remove when callback is Action a: Messenger.RemoveListener(op.Key, a); break;
                case Kind.Remove: Messenger<int>.RemoveListener(op.Key, (Action<int>)callback); break;
                case Kind.Broadcast when op.Method == 2: Messenger<int>.Broadcast(op.Key, op.Listener + 10, mode); break;
                case Kind.Broadcast: Messenger.Broadcast(op.Key, mode); break;
            }
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private static void AssertTableMatches(
        Dictionary<string, (bool takesInt, List<(int listener, int method)> list)> model, Listener[] listeners)
    {
        // Both sides are sorted because a dictionary promises no key order; the order inside an
        // entry does count and is compared unsorted.
        Assert.Equal(model.Keys.Order(), MessengerInternal.eventTable.Keys.Order());
        foreach (var (key, (_, list)) in model)
        {
            var expected = list.Select(c => listeners[c.listener].Callback(c.method)).ToArray();
            Assert.Equal(expected, MessengerInternal.eventTable[key]!.GetInvocationList());
        }
    }
}
