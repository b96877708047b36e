// [Serializable] marks authored data for the cloner; no formatter is involved.
#pragma warning disable SYSLIB0050

using System.Reflection;

namespace Engine;

/// <summary>An event list with one value (a slider's new value). Same rules as <see cref="UiEvent"/>;
/// authored entries with no argument of their own receive the value when their method takes one.</summary>
[Serializable]
public sealed class UiEvent<T>
{
    public List<UiEventEntry> entries = [];

    [NonSerialized] private List<Action<T>>? _listeners;
    [NonSerialized] private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners?.Count ?? 0;

    public UiEventEntry AddEntry(Component target, string method, object? argument = null)
    {
        var e = new UiEventEntry { target = target, methodName = method, argument = argument };
        entries.Add(e);
        return e;
    }

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= []).Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners?.LastIndexOf(listener) ?? -1;
        if (i >= 0)
        {
            _listeners!.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T value)
    {
        // Entries added while this runs wait for the next invocation.
        int authored = entries.Count;
        object? boxed = null;
        for (int i = 0; i < authored && i < entries.Count; i++)
        {
            try
            {
                // Only entries that take the value need it boxed.
                UiEventEntry e = entries[i];
                e.Invoke(e.argument is null && e.action is null ? boxed ??= value : null);
            }
            catch (Exception ex)
            {
                Log.Error($"Event entry failed: {(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex)}");
            }
        }
        if (_listeners is not { Count: > 0 })
        {
            return;
        }
        int n = _listeners.Count;
        // A clone starts with no buffer (runtime state is not copied).
        if (_snapshot is null || _snapshot.Length < n)
        {
            _snapshot = new Action<T>[Math.Max(4, n * 2)];
        }
        Action<T>[] snap = _snapshot;
        _listeners.CopyTo(snap);
        _snapshot = [];
        for (int i = 0; i < n; i++)
        {
            try
            {
                snap[i](value);
            }
            catch (Exception ex)
            {
                Log.Error($"Event listener failed: {ex}");
            }
        }
        Array.Clear(snap, 0, n);
        _snapshot = snap;
    }
}
