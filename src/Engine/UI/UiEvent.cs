// [Serializable] marks authored data for the cloner; no formatter is involved.
#pragma warning disable SYSLIB0050

using System.Reflection;

namespace Engine;

/// <summary>
/// One authored entry of an event list: a method of a target component called by name (with an
/// optional constant argument, as a scene wires a button to <c>OpenPanel(2)</c>), or a delegate
/// set up by the scene builder. An entry whose target has been destroyed is skipped.
/// </summary>
[Serializable]
public sealed class UiEventEntry
{
    public Component? target;
    public string methodName = "";

    /// <summary>Null for a parameterless method; otherwise an int, float, bool, string or enum value.</summary>
    public object? argument;

    /// <summary>A builder's delegate; used instead of the target and method when set.</summary>
    public Action? action;

    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private Type? _resolvedFor;
    [NonSerialized] private Type? _resolvedValue;
    [NonSerialized] private bool _reported;

    /// <summary>Calls the entry; <paramref name="eventValue"/> (a slider's value) goes to a method that
    /// takes it when the entry has no constant argument of its own.</summary>
    internal void Invoke(object? eventValue = null)
    {
        if (action is not null)
        {
            action();
            return;
        }
        if (target is null || !target.IsAlive)
        {
            return;
        }
        object? arg = argument ?? eventValue;
        MethodInfo? m = Resolve(target.GetType(), arg);
        if (m is null && argument is null && eventValue is not null)
        {
            arg = null;
            m = Resolve(target.GetType(), null);
        }
        if (m is null)
        {
            if (!_reported)
            {
                _reported = true;
                Log.Error($"Event entry: {target.GetType().Name} on '{target.Name}' has no method '{methodName}' taking {(argument is null ? "no argument" : argument.GetType().Name)}.");
            }
            return;
        }
        m.Invoke(target, arg is null ? null : [ConvertArgument(m.GetParameters()[0].ParameterType, arg)]);
    }

    private MethodInfo? Resolve(Type type, object? arg)
    {
        Type? valueType = arg?.GetType();
        if (_resolvedFor == type && _resolvedValue == valueType)
        {
            return _method;
        }
        _resolvedFor = type;
        _resolvedValue = valueType;
        _method = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // An exact parameter type wins over a conversion (OpenPanel(int) before OpenPanel(PanelNameID) for 2).
        MethodInfo? converted = null;
        foreach (MethodInfo m in type.GetMethods(flags))
        {
            if (m.Name != methodName)
            {
                continue;
            }
            ParameterInfo[] ps = m.GetParameters();
            if (arg is null)
            {
                if (ps.Length == 0)
                {
                    return _method = m;
                }
                continue;
            }
            if (ps.Length != 1)
            {
                continue;
            }
            if (ps[0].ParameterType.IsInstanceOfType(arg))
            {
                return _method = m;
            }
            if (converted is null && Accepts(ps[0].ParameterType, arg))
            {
                converted = m;
            }
        }
        return _method = converted;
    }

    private static bool Accepts(Type parameter, object arg) =>
        parameter.IsInstanceOfType(arg) || (parameter.IsEnum && arg is int) || (parameter == typeof(float) && arg is int);

    private static object ConvertArgument(Type parameter, object arg) => parameter.IsInstanceOfType(arg) ? arg
        : parameter.IsEnum ? Enum.ToObject(parameter, arg) : Convert.ChangeType(arg, parameter, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// A parameterless event list, as buttons and panels expose. Invoking calls the authored entries in
/// order, then the listeners added by code in order. <see cref="RemoveAllListeners"/> removes only
/// the code listeners: authored wiring belongs to the scene. An entry or listener that throws is
/// logged and the others still run. Listeners added or removed during an invocation take effect
/// from the next one.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    public List<UiEventEntry> entries = [];

    [NonSerialized] private List<Action>? _listeners;
    [NonSerialized] private Action[]? _snapshot;

    /// <summary>Listeners added by code (not the authored entries).</summary>
    public int ListenerCount => _listeners?.Count ?? 0;

    /// <summary>Authors an entry calling <paramref name="method"/> on <paramref name="target"/>.</summary>
    public UiEventEntry AddEntry(Component target, string method, object? argument = null)
    {
        var e = new UiEventEntry { target = target, methodName = method, argument = argument };
        entries.Add(e);
        return e;
    }

    /// <summary>Authors an entry that runs a builder's delegate.</summary>
    public UiEventEntry AddEntry(Action action)
    {
        var e = new UiEventEntry { action = action };
        entries.Add(e);
        return e;
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= []).Add(listener);
    }

    /// <summary>Removes the last registration equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        if (_listeners is null)
        {
            return;
        }
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke()
    {
        int authored = entries.Count;
        for (int i = 0; i < authored && i < entries.Count; i++)
        {
            try
            {
                entries[i].Invoke();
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
            _snapshot = new Action[Math.Max(4, n * 2)];
        }
        Action[] snap = _snapshot;
        _listeners.CopyTo(snap);
        // A nested invocation from a listener must not overwrite the array being walked.
        _snapshot = [];
        for (int i = 0; i < n; i++)
        {
            try
            {
                snap[i]();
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
