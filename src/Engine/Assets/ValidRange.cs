using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The values a number may take, both ends included: a data asset's field from its file, and a
/// component's field or property (each element of a vector) from the inspector.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValidRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>
/// Refuses field values from a file outside their <see cref="ValidRangeAttribute"/>: the field
/// keeps the asset's default (<see cref="DataAsset.CreateDefaults"/>), and the refusal names the
/// field, its line, the value as written and the range. Fields the file leaves out are not checked.
/// </summary>
internal static class ValidRanges
{
    public static void Apply(DataAsset asset, ReadOnlySpan<byte> utf8, Utf8JsonReader data, List<string>? refusals, DataAsset? inForce = null)
    {
        DataAsset? defaults = null;
        Dictionary<string, (long Line, string Text)>? written = null;
        foreach (FieldInfo field in asset.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetCustomAttribute<ValidRangeAttribute>() is not { } range)
            {
                continue;
            }
            double? value = field.GetValue(asset) switch
            {
                float f => f,
                double d => d,
                int i => i,
                _ => null,
            };
            if (value is not double v || (v >= range.Min && v <= range.Max))
            {
                continue;
            }
            written ??= WrittenFields(utf8, data);
            if (!written.TryGetValue(field.Name, out var at))
            {
                continue;
            }
            defaults ??= asset.CreateDefaults();
            field.SetValue(asset, field.GetValue(defaults));
            // A reload keeps the whole asset in force, so that value is the one kept, not the default.
            object? kept = inForce is not null && inForce.GetType() == asset.GetType() ? field.GetValue(inForce) : field.GetValue(defaults);
            refusals?.Add(FormattableString.Invariant(
                $"field '{field.Name}' (line {at.Line}) is {at.Text}, outside its range {range.Min:R} to {range.Max:R}; kept {Shown(kept)}"));
        }
    }

    private static string Shown(object? value) => value switch
    {
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>Each field named in the "data" object: its 1-based line and its value as written.</summary>
    private static Dictionary<string, (long Line, string Text)> WrittenFields(ReadOnlySpan<byte> utf8, Utf8JsonReader reader)
    {
        var fields = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        int depth = reader.CurrentDepth;
        while (reader.Read() && reader.CurrentDepth > depth)
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == depth + 1)
            {
                string name = reader.GetString()!;
                long line = JsonPosition.LineColumn(utf8, reader.TokenStartIndex).Line + 1;
                reader.Read();
                string text = reader.TokenType == JsonTokenType.Number ? System.Text.Encoding.UTF8.GetString(reader.ValueSpan) : reader.TokenType.ToString();
                fields[name] = (line, text);
                reader.Skip();
            }
        }
        return fields;
    }
}
