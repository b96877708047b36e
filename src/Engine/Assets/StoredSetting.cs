using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// One player setting, held in one place: the stored preferences keep the player's choice under
/// <see cref="Key"/>, and while there is none the value is <see cref="Default"/> (read from its
/// source each time, so a configuration asset's edited default is in force at once). Readers read
/// <see cref="Value"/> when they need it, or observe it (<see cref="Observe"/>) when they apply it to
/// something of their own; nobody keeps a copy. The value is read from the store on every access,
/// so whatever the store holds (a stored file read at start, a replay's recorded preferences) is in
/// force from the first frame. Setting it, <see cref="Reset"/> and clearing the whole store
/// (<see cref="Preferences.DeleteAll"/>) tell the observers when the value in force changed.
/// Kinds: bool (stored as 0 or 1), int, float, string and enums (stored as their number).
/// A setting with a <c>refuse</c> rule refuses what the rule names a reason for: a stored value (a
/// hand-edited file) is logged once, removed from the store, and the default is in force; a value
/// set is logged and the old one kept, as the inspector refuses values that do not fit.
/// </summary>
public sealed class StoredSetting<T> where T : notnull
{
    private readonly Func<T> _default;
    private readonly Func<T, T> _normalise;
    private readonly Func<T, string?> _refuse;
    private readonly List<Action<T>> _observers = [];
    private T _lastTold;

    /// <param name="key">The preferences key the player's choice is kept under.</param>
    /// <param name="defaultValue">The value while no choice is stored.</param>
    /// <param name="normalise">Brings any value (stored or set) into the setting's range; none keeps it as it is.</param>
    /// <param name="refuse">Why a value is no value of this setting (null when it is one); checked before <paramref name="normalise"/>.</param>
    public StoredSetting(string key, Func<T> defaultValue, Func<T, T>? normalise = null, Func<T, string?>? refuse = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(defaultValue);
        bool intEnum = typeof(T).IsEnum && Enum.GetUnderlyingType(typeof(T)) == typeof(int);
        if (typeof(T) != typeof(bool) && typeof(T) != typeof(int) && typeof(T) != typeof(float) && typeof(T) != typeof(string) && !intEnum)
        {
            throw new NotSupportedException($"A stored setting holds a bool, int, float, string or int-based enum, not {typeof(T).Name}");
        }
        Key = key;
        _default = defaultValue;
        _normalise = normalise ?? (v => v);
        _refuse = refuse ?? (_ => null);
        _lastTold = default!;
        Preferences.Cleared += TellIfChanged;
    }

    public string Key { get; }

    public T Default => _normalise(_default());

    /// <summary>True while the player's own choice is stored (the value may still equal the default).</summary>
    public bool IsStored => Preferences.HasKey(Key);

    public T Value
    {
        get => Read(out T v) && Accepted(v, stored: true) ? _normalise(v) : Default;
        set
        {
            if (!Accepted(value, stored: false)) return;
            Write(_normalise(value));
            TellIfChanged();
        }
    }

    /// <summary>Forgets the player's choice: the default is in force again.</summary>
    public void Reset()
    {
        Preferences.DeleteKey(Key);
        TellIfChanged();
    }

    /// <summary>Calls <paramref name="observer"/> with the value now and after every change; dispose the result to stop.</summary>
    public IDisposable Observe(Action<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (_observers.Count == 0)
        {
            _lastTold = Value;
        }
        _observers.Add(observer);
        observer(Value);
        return new Subscription(this, observer);
    }

    /// <summary>Tells the observers when the value in force is not the one they were last told (a changed default too).</summary>
    public void TellIfChanged()
    {
        if (_observers.Count == 0)
        {
            return;
        }
        T now = Value;
        if (EqualityComparer<T>.Default.Equals(now, _lastTold))
        {
            return;
        }
        _lastTold = now;
        // A copy: an observer may stop observing, or start another, while being told.
        foreach (Action<T> observer in _observers.ToArray())
        {
            observer(now);
        }
    }

    public override string ToString() => $"{Key} = {Value}";

    private bool Accepted(T value, bool stored)
    {
        if (_refuse(value) is not { } reason) return true;
        T inForce = stored ? Default : Value;
        Log.Warning(FormattableString.Invariant($"Setting refused: {Key} = {value} ({reason}); {(stored ? "using" : "keeping")} {inForce}"));
        if (stored)
        {
            Preferences.DeleteKey(Key);
        }
        return false;
    }

    // Typed reads without boxing: a setting read every frame allocates nothing.
    private bool Read(out T value)
    {
        value = default!;
        if (!Preferences.HasKey(Key))
        {
            return false;
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = Preferences.GetInt(Key, 1) != 0;
            value = Unsafe.As<bool, T>(ref b);
        }
        else if (typeof(T) == typeof(float))
        {
            // A stored NaN is kept as written (the rule may refuse it); another kind reads as absent.
            if (!Preferences.TryGetFloat(Key, out float f))
            {
                return false;
            }
            value = Unsafe.As<float, T>(ref f);
        }
        else if (typeof(T) == typeof(string))
        {
            value = (T)(object)Preferences.GetString(Key);
        }
        else
        {
            int i = Preferences.GetInt(Key);
            value = Unsafe.As<int, T>(ref i);
        }
        return true;
    }

    private void Write(T value)
    {
        switch (value)
        {
            case bool b:
                Preferences.SetInt(Key, b ? 1 : 0);
                break;
            case float f:
                Preferences.SetFloat(Key, f);
                break;
            case string s:
                Preferences.SetString(Key, s);
                break;
            default:
                Preferences.SetInt(Key, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private sealed class Subscription(StoredSetting<T> setting, Action<T> observer) : IDisposable
    {
        private StoredSetting<T>? _setting = setting;

        public void Dispose()
        {
            _setting?._observers.Remove(observer);
            _setting = null;
        }
    }
}
