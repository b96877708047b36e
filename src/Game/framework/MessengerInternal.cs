/// <summary>
/// The one process-wide table behind every <see cref="Messenger"/> façade: event key to the
/// combined callback registered under it. A combined callback is a multicast delegate, whose
/// invocation list is the ordered list of single callbacks; delegates compare by target and
/// method, so a fresh delegate for the same method removes an earlier registration.
/// Every failing operation leaves the table as it was.
/// </summary>
public static class MessengerInternal
{
    /// <summary>Never holds a key without callbacks once an operation has finished.</summary>
    public static readonly Dictionary<string, Delegate?> eventTable = new();

    public static readonly MessengerMode DEFAULT_MODE = MessengerMode.DONT_REQUIRE_LISTENER;

    public static void AddListener(string eventType, Delegate callback)
    {
        // A null callback would leave a key with no listener behind, against the table's invariant.
        ArgumentNullException.ThrowIfNull(callback);
        OnListenerAdding(eventType, callback);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], callback);
    }

    public static void RemoveListener(string eventType, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OnListenerRemoving(eventType, callback);
        // Removes the last occurrence; a multicast callback is removed as the contiguous run it was
        // added as. Nothing equal registered leaves the list unchanged.
        eventTable[eventType] = Delegate.Remove(eventTable[eventType], callback);
        OnListenerRemoved(eventType);
    }

    /// <summary>A snapshot of the callbacks under the key (empty when it has none).</summary>
    public static T[] GetInvocationList<T>(string eventType) where T : Delegate
    {
        if (!eventTable.TryGetValue(eventType, out var registered) || registered is null) return [];
        if (registered.GetType() != typeof(T)) throw CreateBroadcastSignatureException(eventType);
        var singles = registered.GetInvocationList();
        var list = new T[singles.Length];
        for (int i = 0; i < singles.Length; i++) list[i] = (T)singles[i];
        return list;
    }

    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        if (!eventTable.TryGetValue(eventType, out var registered))
            eventTable.Add(eventType, null);
        else if (registered is not null && registered.GetType() != listenerBeingAdded.GetType())
            throw new ListenerException(
                $"Attempting to add listener with inconsistent signature for event type {eventType}. " +
                $"Current listeners have type {CallbackTypeName(registered.GetType())} and listener being added has type {CallbackTypeName(listenerBeingAdded.GetType())}");
    }

    public static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved)
    {
        if (!eventTable.TryGetValue(eventType, out var registered))
            throw new ListenerException(
                $"Attempting to remove listener for type {eventType} but Messenger doesn't know about this event type.");
        if (registered is null)
            throw new ListenerException(
                $"Attempting to remove listener with for event type {eventType} but current listener is null.");
        if (registered.GetType() != listenerBeingRemoved.GetType())
            throw new ListenerException(
                $"Attempting to remove listener with inconsistent signature for event type {eventType}. " +
                $"Current listeners have type {CallbackTypeName(registered.GetType())} and listener being removed has type {CallbackTypeName(listenerBeingRemoved.GetType())}");
    }

    public static void OnListenerRemoved(string eventType)
    {
        if (eventTable.TryGetValue(eventType, out var registered) && registered is null)
            eventTable.Remove(eventType);
    }

    public static void OnBroadcasting(string eventType, MessengerMode mode)
    {
        if (mode == MessengerMode.REQUIRE_LISTENER && !eventTable.ContainsKey(eventType))
            throw new BroadcastException($"Broadcasting message {eventType} but no listener found.");
    }

    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new($"Broadcasting message {eventType} but listeners have a different signature than the broadcaster.");

    /// <summary>Readable callback type: "Action", "Action&lt;Int32&gt;", "Action&lt;GameState, GameState&gt;".</summary>
    internal static string CallbackTypeName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        string name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(CallbackTypeName))}>";
    }

    /// <summary>Empties the table so that each test starts from a fresh run.</summary>
    internal static void ResetForTests() => eventTable.Clear();

    public class BroadcastException : Exception
    {
        public BroadcastException(string msg) : base(msg) { }
    }

    public class ListenerException : Exception
    {
        public ListenerException(string msg) : base(msg) { }
    }
}
