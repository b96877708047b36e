/// <summary>The event bus for events without arguments.</summary>
public static class Messenger
{
    /// <summary>
    /// Throws ListenerException if the key already holds another delegate type, such as
    /// Action&lt;int&gt;, because all Messenger classes share one table.
    /// </summary>
    public static void AddListener(string eventType, Action handler) =>
        MessengerInternal.AddListener(eventType, handler);

    /// <summary>
    /// Throws ListenerException when the key has no listeners left, for example on a second removal
    /// of its only handler.
    /// </summary>
    public static void RemoveListener(string eventType, Action handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(string eventType) => Broadcast(eventType, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        // The loop runs over a snapshot, so listeners added or removed by a callback count from
        // the next broadcast. An exception in one callback skips the rest.
        foreach (var callback in MessengerInternal.GetInvocationList<Action>(eventType))
            callback();
    }
}

/// <summary>The event bus for events with one argument.</summary>
public static class Messenger<T>
{
    public static void AddListener(string eventType, Action<T> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Action<T> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(string eventType, T value) =>
        Broadcast(eventType, value, MessengerInternal.DEFAULT_MODE);

    /// <summary>
    /// With REQUIRE_LISTENER, a key without listeners throws BroadcastException.
    /// </summary>
    public static void Broadcast(string eventType, T value, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        // Listeners of any type but Action<T> throw BroadcastException before a callback runs.
        foreach (var callback in MessengerInternal.GetInvocationList<Action<T>>(eventType))
            callback(value);
    }
}

/// <summary>Listening side of two-argument events; nothing in the game sends them, so there is no broadcast.</summary>
#pragma warning disable IDE1006 // U: the bus's established name for the second argument type
public static class Messenger<T, U>
#pragma warning restore IDE1006
{
    /// <summary>
    /// The key then accepts only Action&lt;T, U&gt; until its last listener is removed.
    /// </summary>
    public static void AddListener(string eventType, Action<T, U> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Action<T, U> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);
}
