using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>A colour as {"r":..,"g":..,"b":..,"a":..}; alpha defaults to 1, other channels are required.</summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("a colour must be an object with r, g, b and optionally a");
        }
        float? r = null, g = null, b = null;
        float a = 1f;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string channel = reader.GetString() ?? "";
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"colour channel '{channel}' must be a number");
            }
            float v = reader.GetSingle();
            switch (channel)
            {
                case "r": r = v; break;
                case "g": g = v; break;
                case "b": b = v; break;
                case "a": a = v; break;
                default: throw new JsonException($"unknown colour channel '{channel}'");
            }
        }
        if (r is null || g is null || b is null)
        {
            throw new JsonException("a colour needs r, g and b");
        }
        return new Color(r.Value, g.Value, b.Value, a);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("r", value.r);
        writer.WriteNumber("g", value.g);
        writer.WriteNumber("b", value.b);
        writer.WriteNumber("a", value.a);
        writer.WriteEndObject();
    }
}

/// <summary>
/// An audio clip as its name, resolved through <see cref="AudioClipLibrary"/>. A name that is not
/// registered reads as none and is remembered so the loader can warn with the file name.
/// </summary>
internal sealed class AudioClipJsonConverter : JsonConverter<AudioClip>
{
    [ThreadStatic]
    private static List<string>? _missing;

    public override bool HandleNull => false;

    /// <summary>Starts collecting unresolved names on this thread; returns the list to read afterwards.</summary>
    public static List<string> BeginCollecting() => _missing = [];

    public static void EndCollecting() => _missing = null;

    public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException("an audio clip must be given by its name");
        }
        string name = reader.GetString()!;
        AudioClip? clip = AudioClipLibrary.Get(name);
        if (clip is null)
        {
            _missing?.Add(name);
        }
        return clip;
    }

    public override void Write(Utf8JsonWriter writer, AudioClip value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.Name);
}
