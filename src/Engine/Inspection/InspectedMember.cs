using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// One public field or property of a component type, read and written through delegates compiled
/// once per type (no reflection per read). Values are seen through a <see cref="MemberReading"/>,
/// which keeps the last value and its text so that a still view formats and allocates nothing.
/// Writes refuse what the value cannot hold and report a failing setter instead of throwing.
/// </summary>
public abstract class InspectedMember
{
    protected InspectedMember(MemberInfo info, Type valueType, bool canWrite)
    {
        Name = info.Name;
        DeclaringType = info.DeclaringType!;
        ValueType = valueType;
        CanWrite = canWrite;
    }

    public string Name { get; }
    public Type DeclaringType { get; }
    public Type ValueType { get; }
    public bool CanWrite { get; }
    public abstract MemberKind Kind { get; }
    public abstract int ElementCount { get; }
    public abstract string ElementName(int element);

    /// <summary>A reading of this member on one target, for a view row to refresh each frame.</summary>
    public abstract MemberReading Read(object target);

    /// <summary>Sets one element from typed text; false with the reason when refused (the value is kept).</summary>
    public abstract bool TrySetText(object target, int element, string text, out string error);

    /// <summary>Moves one element by a drag amount (pixels for numbers, steps for choices).</summary>
    public abstract bool TryNudge(object target, int element, float amount, out string error);

    /// <summary>Sets a boolean member.</summary>
    public abstract bool TrySetBoolean(object target, bool value, out string error);

    public override string ToString() => $"{DeclaringType.Name}.{Name} ({Kind})";
}

/// <summary>The last seen value of a member on a target and the text of its elements.</summary>
public abstract class MemberReading
{
    protected MemberReading(InspectedMember member, object target)
    {
        Member = member;
        Target = target;
    }

    public InspectedMember Member { get; }
    public object Target { get; }

    /// <summary>Why the last read failed, or "" (a throwing getter is not asked again until rebound).</summary>
    public string Error { get; protected set; } = "";

    /// <summary>Reads the member again; true when what it shows changed.</summary>
    public abstract bool Refresh();

    /// <summary>Counts the changes <see cref="Refresh"/> found, so each view of the reading can tell it has not shown the latest.</summary>
    public int Version { get; protected set; }

    public abstract string Text(int element);

    /// <summary>The current value of a boolean member (false for other kinds).</summary>
    public abstract bool BooleanValue { get; }

    /// <summary>The current value of a colour member (clear for other kinds).</summary>
    public abstract Color ColourValue { get; }
}

internal sealed class MemberAccessor<T> : InspectedMember
{
    private readonly Func<object, T> _get;
    private readonly Action<object, T>? _set;

    public MemberAccessor(MemberInfo info, ValueCodec<T> codec, Func<object, T> get, Action<object, T>? set)
        : base(info, typeof(T), set != null)
    {
        Range = info.GetCustomAttribute<ValidRangeAttribute>();
        Codec = codec;
        _get = get;
        _set = set;
    }

    public ValueCodec<T> Codec { get; }

    /// <summary>The values each element may take (none: any the type holds).</summary>
    public ValidRangeAttribute? Range { get; }

    public override MemberKind Kind => Codec.Kind;
    public override int ElementCount => Codec.ElementCount;
    public override string ElementName(int element) => Codec.ElementName(element);

    public override MemberReading Read(object target) => new Reading(this, target);

    public override bool TrySetText(object target, int element, string text, out string error)
    {
        if (!TryGet(target, out T current, out error)) return false;
        return Codec.TryParse(text, current, element, out T value, out error) && InRange(value, element, text.Trim(), out error)
            && TrySet(target, value, out error);
    }

    /// <summary>Refuses an element outside the member's range, naming the range and the value kept.</summary>
    private bool InRange(T value, int element, string written, out string error)
    {
        error = "";
        if (Range is not { } range || Codec.ElementNumber(value, element) is not double v || (v >= range.Min && v <= range.Max)) return true;
        string part = ElementCount > 1 ? $"{Name}.{ElementName(element)}" : Name;
        error = FormattableString.Invariant($"{part} {written} is outside its range {range.Min:R} to {range.Max:R}; kept the value it had");
        return false;
    }

    public override bool TryNudge(object target, int element, float amount, out string error)
    {
        if (!TryGet(target, out T current, out error)) return false;
        if (!Codec.TryNudge(current, element, amount, out T value))
        {
            error = $"{Name} cannot be dragged";
            return false;
        }
        // A drag stops at the end of the range.
        return InRange(value, element, Codec.Format(value, element), out error) && TrySet(target, value, out error);
    }

    public override bool TrySetBoolean(object target, bool value, out string error)
    {
        if (value is not T typed)
        {
            error = $"{Name} is not a boolean";
            return false;
        }
        return TrySet(target, typed, out error);
    }

    private bool TryGet(object target, out T value, out string error)
    {
        try
        {
            value = _get(target);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            value = default!;
            error = $"{Name} could not be read: {e.Message}";
            return false;
        }
    }

    private bool TrySet(object target, T value, out string error)
    {
        if (_set == null)
        {
            error = $"{Name} is read-only";
            return false;
        }
        try
        {
            _set(target, value);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = $"{Name} refused the value: {e.Message}";
            return false;
        }
    }

    private sealed class Reading(MemberAccessor<T> member, object target) : MemberReading(member, target)
    {
        private readonly string[] _text = new string[member.ElementCount];
        private T _value = default!;
        private bool _read;

        public override bool BooleanValue => _value is true;

        public override Color ColourValue => _value is Color c ? c : Color.Clear;

        public override string Text(int element) => _text[element] ?? "";

        public override bool Refresh()
        {
            if (Error.Length > 0) return false;
            T value;
            try
            {
                value = member._get(Target);
            }
            catch (Exception e)
            {
                Error = e.Message;
                Array.Fill(_text, "(error)");
                Version++;
                return true;
            }
            if (_read && EqualityComparer<T>.Default.Equals(value, _value)) return false;
            _read = true;
            _value = value;
            for (int i = 0; i < _text.Length; i++) _text[i] = member.Codec.Format(value, i);
            Version++;
            return true;
        }
    }
}

/// <summary>Compiles the getter and setter delegates of a field or property.</summary>
internal static class MemberCompiler
{
    public static InspectedMember? TryCreate(MemberInfo info)
    {
        Type? type = info switch
        {
            FieldInfo f => f.FieldType,
            PropertyInfo p => p.PropertyType,
            _ => null,
        };
        if (type == null) return null;
        object? codec = CodecFor(type);
        if (codec == null) return null;
        MethodInfo build = typeof(MemberCompiler).GetMethod(nameof(Build), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return (InspectedMember)build.Invoke(null, [info, codec])!;
    }

    private static object? CodecFor(Type type)
    {
        if (type == typeof(bool)) return new BooleanCodec();
        if (type == typeof(string)) return new TextCodec();
        if (type == typeof(Vector2)) return ElementCodecs.Vector2;
        if (type == typeof(Vector3)) return ElementCodecs.Vector3;
        if (type == typeof(Vector4)) return ElementCodecs.Vector4;
        if (type == typeof(Quaternion)) return ElementCodecs.Rotation;
        if (type == typeof(Color)) return ElementCodecs.Colour;
        if (type.IsEnum) return Activator.CreateInstance(typeof(ChoiceCodec<>).MakeGenericType(type));
        if (type.IsPrimitive && type != typeof(char) && type != typeof(nint) && type != typeof(nuint))
        {
            return Activator.CreateInstance(typeof(NumberCodec<>).MakeGenericType(type));
        }
        if (type == typeof(decimal)) return new NumberCodec<decimal>();
        // Delegates and events are wiring, not state a reader inspects.
        if (!type.IsValueType && !typeof(Delegate).IsAssignableFrom(type))
        {
            return Activator.CreateInstance(typeof(ReferenceCodec<>).MakeGenericType(type));
        }
        return null;
    }

    private static InspectedMember Build<T>(MemberInfo info, ValueCodec<T> codec)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(T), "value");
        Expression owner = Expression.Convert(target, info.DeclaringType!);
        MemberExpression access = Expression.MakeMemberAccess(owner, info);
        Func<object, T> get = Expression.Lambda<Func<object, T>>(access, target).Compile();
        bool writable = codec.Kind != MemberKind.Reference && info switch
        {
            FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
            PropertyInfo p => p.SetMethod is { IsPublic: true },
            _ => false,
        };
        Action<object, T>? set = writable
            ? Expression.Lambda<Action<object, T>>(Expression.Assign(access, value), target, value).Compile()
            : null;
        return new MemberAccessor<T>(info, codec, get, set);
    }
}
