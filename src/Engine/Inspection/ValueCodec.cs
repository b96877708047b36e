using System.Globalization;

namespace Engine;

/// <summary>What kind of editor a member gets in the inspector.</summary>
public enum MemberKind
{
    Number,
    Boolean,
    Text,
    Vector,
    Rotation,
    Colour,
    Choice,
    Reference,
}

/// <summary>
/// Turns one value type into the text of its elements (x, y, z of a vector; r, g, b, a of a colour;
/// one element for a number) and back. Parsing never accepts what the value cannot hold: text that is
/// not a number, NaN and infinities, and integers out of range are refused with a reason.
/// </summary>
public abstract class ValueCodec<T>
{
    public abstract MemberKind Kind { get; }

    /// <summary>How many text elements the value has.</summary>
    public virtual int ElementCount => 1;

    /// <summary>The caption of a element ("x", "r", …), or "" for a one-element value.</summary>
    public virtual string ElementName(int element) => "";

    public abstract string Format(T value, int element);

    /// <summary>The value with one element replaced by <paramref name="text"/>, or the reason it was refused.</summary>
    public abstract bool TryParse(string text, T current, int element, out T result, out string error);

    /// <summary>One element as a number (for a range check), or none for kinds that are not numbers.</summary>
    public virtual double? ElementNumber(T value, int element) => null;

    /// <summary>The value with one element moved by <paramref name="amount"/> (a drag); false when the kind has no such move.</summary>
    public virtual bool TryNudge(T current, int element, float amount, out T result)
    {
        result = current;
        return false;
    }

    internal static string FormatReal(float v)
    {
        // Past a million the digits of a plain number outgrow any field: powers of ten read at a glance.
        if (MathF.Abs(v) >= 1e6f && float.IsFinite(v)) return v.ToString("0.###E+0", CultureInfo.InvariantCulture);
        string text = v.ToString("0.###", CultureInfo.InvariantCulture);
        // A tiny negative rounds to "-0", which reads as a sign error.
        return text == "-0" ? "0" : text;
    }

    internal static bool TryParseReal(string text, out float value, out string error)
    {
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
        {
            error = $"'{text}' is not a number";
            return false;
        }
        if (!float.IsFinite(value))
        {
            error = $"'{text}' is not a finite number";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>A drag step that suits the value's size: a hundredth of it, at least 0.01.</summary>
    internal static float NudgeStep(float value) => MathF.Max(MathF.Abs(value) * 0.01f, 0.01f);
}

/// <summary>Integers and floating-point numbers of every width.</summary>
public sealed class NumberCodec<T> : ValueCodec<T> where T : struct, INumber<T>
{
    private static readonly bool Integer = typeof(T).GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IBinaryInteger<>));

    public override MemberKind Kind => MemberKind.Number;

    public override string Format(T value, int element) =>
        Integer ? value.ToString(null, CultureInfo.InvariantCulture) : FormatReal(float.CreateSaturating(value));

    public override double? ElementNumber(T value, int element) => double.CreateSaturating(value);

    public override bool TryParse(string text, T current, int element, out T result, out string error)
    {
        NumberStyles style = Integer ? NumberStyles.Integer : NumberStyles.Float;
        if (!T.TryParse(text.Trim(), style, CultureInfo.InvariantCulture, out result))
        {
            error = Integer ? $"'{text}' is not a whole number in range" : $"'{text}' is not a number";
            return false;
        }
        if (!Integer && !double.IsFinite(double.CreateSaturating(result)))
        {
            error = $"'{text}' is not a finite number";
            return false;
        }
        error = "";
        return true;
    }

    public override bool TryNudge(T current, int element, float amount, out T result)
    {
        double value = double.CreateSaturating(current);
        double moved = Integer ? value + Math.Round(amount) : value + amount * NudgeStep((float)value);
        result = T.CreateSaturating(moved);
        return true;
    }
}

public sealed class BooleanCodec : ValueCodec<bool>
{
    public override MemberKind Kind => MemberKind.Boolean;

    public override string Format(bool value, int element) => value ? "true" : "false";

    public override bool TryParse(string text, bool current, int element, out bool result, out string error)
    {
        error = bool.TryParse(text.Trim(), out result) ? "" : $"'{text}' is neither true nor false";
        return error.Length == 0;
    }
}

public sealed class TextCodec : ValueCodec<string?>
{
    public override MemberKind Kind => MemberKind.Text;

    public override string Format(string? value, int element) => value ?? "";

    public override bool TryParse(string text, string? current, int element, out string? result, out string error)
    {
        result = text;
        error = "";
        return true;
    }
}

public sealed class ChoiceCodec<T> : ValueCodec<T> where T : struct, Enum
{
    private static readonly T[] Values = Enum.GetValues<T>();
    private static readonly string[] Names = [.. Values.Select(v => v.ToString())];

    public override MemberKind Kind => MemberKind.Choice;

    public override string Format(T value, int element)
    {
        int i = Array.IndexOf(Values, value);
        return i >= 0 ? Names[i] : value.ToString();
    }

    public override bool TryParse(string text, T current, int element, out T result, out string error)
    {
        if (Enum.TryParse(text.Trim(), ignoreCase: true, out result) && Enum.IsDefined(result))
        {
            error = "";
            return true;
        }
        error = $"'{text}' is not one of {string.Join(", ", Names)}";
        return false;
    }

    /// <summary>Steps through the declared choices, wrapping around.</summary>
    public override bool TryNudge(T current, int element, float amount, out T result)
    {
        int i = Math.Max(0, Array.IndexOf(Values, current));
        int step = amount >= 0 ? 1 : -1;
        result = Values[((i + step) % Values.Length + Values.Length) % Values.Length];
        return true;
    }
}
