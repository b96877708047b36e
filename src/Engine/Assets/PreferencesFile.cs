/*
 * Converts the preference store between a dictionary and indented UTF-8 JSON, in memory only;
 * Preferences does the file access and calls in under its lock. Serialize tags each value with its
 * kind, and Parse uses that tag to rebuild the same .NET type, so a new kind needs a case in both
 * Serialize and ReadValue. Parse wraps ParseOrFault, turning reader exceptions into fault text.
 * Reading is all or nothing: one bad entry rejects the whole store, and Preferences then sets the
 * file aside.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The stored preferences file: one object whose members are the keys, each holding its value
/// tagged with its kind, e.g. <c>{ "level": { "int": 3 }, "volume": { "float": 0.5 }, "name": { "string": "Ada" } }</c>.
/// Floats that JSON cannot hold as numbers (NaN, infinities) are written as strings.
/// </summary>
internal static class PreferencesFile
{
    public static byte[] Serialize(IReadOnlyDictionary<string, object> values)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Ordinal key order makes the output depend only on the contents, not on the order in
            // which keys were set.
            foreach ((string key, object value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        writer.WriteNumber("int", i);
                        break;
                    // WriteNumber throws on NaN and infinities, so only finite floats may take
                    // this case; the rest fall to the string form below.
                    case float f when float.IsFinite(f):
                        writer.WriteNumber("float", f);
                        break;
                    case float f:
                        writer.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        writer.WriteString("string", s);
                        break;
                    default:
                        throw new InvalidOperationException($"unsupported preference value {value.GetType().Name}");
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        // The inner using block has ended by now, which flushes the writer; inside it, the newline
        // could land ahead of buffered JSON.
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>The stored values, or none with a fault text naming the position. Never throws for bad bytes.</summary>
    public static Dictionary<string, object>? Parse(ReadOnlySpan<byte> utf8, out string? error)
    {
        try
        {
            return ParseOrFault(utf8, out error);
        }
        catch (JsonException ex)
        {
            error = JsonPosition.Describe(ex);
            return null;
        }
        catch (InvalidOperationException ex)
        {
            // Strings with invalid UTF-8 or escapes surface from GetString as this.
            error = ex.Message;
            return null;
        }
    }

    private static Dictionary<string, object>? ParseOrFault(ReadOnlySpan<byte> utf8, out string? error)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            error = Fault("expected an object of preferences", utf8, reader.TokenStartIndex);
            return null;
        }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = Fault($"preference '{key}' must be an object like {{\"int\": 1}}", utf8, reader.TokenStartIndex);
                return null;
            }
            if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName)
            {
                error = Fault($"preference '{key}' has no value", utf8, reader.TokenStartIndex);
                return null;
            }
            string kind = reader.GetString()!;
            // The result can be ignored: text that ends after a property name makes the reader
            // throw, and Parse reports that.
            reader.Read();
            long valueAt = reader.TokenStartIndex;
            object? value = ReadValue(ref reader, kind);
            if (value is null)
            {
                error = Fault($"preference '{key}' has a bad {kind} value", utf8, valueAt);
                return null;
            }
            // Rejects a second member: in { "int": 1, "float": 2 } the next token is a property
            // name, not the closing brace.
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndObject)
            {
                error = Fault($"preference '{key}' must hold exactly one value", utf8, reader.TokenStartIndex);
                return null;
            }
            // A key that appears twice keeps its last value.
            values[key] = value;
        }
        // The loop must have stopped at the closing brace with nothing but whitespace after it,
        // such as the newline Serialize adds.
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
        {
            error = Fault("unexpected content after the preferences", utf8, reader.TokenStartIndex);
            return null;
        }
        error = null;
        return values;
    }

    /// <summary>
    /// Reads the current token without advancing. Null means a bad value, never a stored one: a
    /// JSON null, an unknown kind, or an int of 3.5 or 3000000000 all reach the default case. Token
    /// types are tested first because the TryGet methods throw on a non-number.
    /// </summary>
    private static object? ReadValue(ref Utf8JsonReader reader, string kind)
    {
        switch (kind)
        {
            case "int" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i):
                return i;
            case "float" when reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f):
                return f;
            // Takes back the text Serialize writes for non-finite floats; an ordinary quoted
            // number such as "0.5" parses too.
            case "float" when reader.TokenType == JsonTokenType.String
                && float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float named):
                return named;
            case "string" when reader.TokenType == JsonTokenType.String:
                return reader.GetString();
            default:
                return null;
        }
    }

    private static string Fault(string what, ReadOnlySpan<byte> utf8, long offset) => $"{what} ({JsonPosition.At(utf8, offset)})";
}
