using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>The values a number field of a data asset may take from its file, both ends included.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ValidRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>
/// Refuses field values outside their <see cref="ValidRangeAttribute"/>: the field keeps the
/// asset's default (<see cref="DataAsset.CreateDefaults"/>), and the refusal names the field, its
/// line in the file, the value and the range.
/// </summary>
internal static class ValidRanges
{
    public static void Apply(DataAsset asset, ReadOnlySpan<byte> utf8, Utf8JsonReader data, List<string>? refusals)
    {
        DataAsset? defaults = null;
        Dictionary<string, long>? lines = null;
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
            defaults ??= asset.CreateDefaults();
            object? kept = field.GetValue(defaults);
            field.SetValue(asset, kept);
            lines ??= FieldLines(utf8, data);
            string where = lines.TryGetValue(field.Name, out long line) ? $" (line {line})" : "";
            refusals?.Add(FormattableString.Invariant(
                $"field '{field.Name}'{where} is {v:R}, outside its range {range.Min:R} to {range.Max:R}; kept {kept}"));
        }
    }

    /// <summary>The 1-based line of each field named in the "data" object.</summary>
    private static Dictionary<string, long> FieldLines(ReadOnlySpan<byte> utf8, Utf8JsonReader reader)
    {
        var lines = new Dictionary<string, long>(StringComparer.Ordinal);
        int depth = reader.CurrentDepth;
        while (reader.Read() && reader.CurrentDepth > depth)
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == depth + 1)
            {
                lines[reader.GetString()!] = JsonPosition.LineColumn(utf8, reader.TokenStartIndex).Line + 1;
                reader.Read();
                reader.Skip();
            }
        }
        return lines;
    }
}
