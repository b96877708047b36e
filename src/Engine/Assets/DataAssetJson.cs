using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The file format of data assets:
/// <code>{ "type": "GUIConfiguration", "data": { "showScreenTime": 0.35, ... } }</code>
/// "type" names a <see cref="DataAsset"/> subclass; "data" holds its public fields (leaving one
/// out keeps the class's initial value; an unknown one is a fault). Comments and trailing
/// commas are allowed, since people edit these files by hand.
/// </summary>
public static class DataAssetJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>The file text for an asset.</summary>
    public static string Serialize(DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("type", DataAssetTypes.NameOf(asset.GetType()));
            writer.WritePropertyName("data");
            JsonSerializer.Serialize(writer, asset, asset.GetType(), Options);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// Reads an asset from the bytes of a file. Returns none and a fault text with its position
    /// (1-based line and column) when the bytes are not a valid asset; never throws for bad input.
    /// <paramref name="warnings"/> gets non-fatal problems (audio clip names not registered);
    /// <paramref name="refusals"/> gets field values refused for being out of their range (the
    /// field keeps its default, the rest of the asset loads).
    /// </summary>
    /// <param name="inForce">The asset whose values stay when a value is refused (a reload): the refusal names them; none names the defaults.</param>
    public static DataAsset? Parse(ReadOnlySpan<byte> utf8, out string? error, List<string>? warnings = null, List<string>? refusals = null,
        DataAsset? inForce = null)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }
        List<string> missingClips = AudioClipJsonConverter.BeginCollecting();
        try
        {
            DataAsset? asset = ParseDocument(utf8, out error, refusals, inForce);
            foreach (string name in missingClips)
            {
                warnings?.Add($"unknown audio clip '{name}' left empty");
            }
            return asset;
        }
        catch (JsonException ex)
        {
            error = JsonPosition.Describe(ex);
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A field type the serializer cannot build, or a setter that throws.
            error = $"{ex.GetType().Name}: {ex.Message}";
            return null;
        }
        finally
        {
            AudioClipJsonConverter.EndCollecting();
        }
    }

    private static DataAsset? ParseDocument(ReadOnlySpan<byte> utf8, out string? error, List<string>? refusals, DataAsset? inForce)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            error = $"expected an object with \"type\" and \"data\" ({JsonPosition.At(utf8, reader.TokenStartIndex)})";
            return null;
        }
        long objectAt = reader.TokenStartIndex;
        string? typeName = null;
        long typeAt = 0;
        Utf8JsonReader data = default;
        bool hasData = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            long propertyAt = reader.TokenStartIndex;
            string property = reader.GetString()!;
            reader.Read();
            switch (property)
            {
                case "type" when reader.TokenType == JsonTokenType.String:
                    typeName = reader.GetString();
                    typeAt = reader.TokenStartIndex;
                    break;
                case "type":
                    error = $"\"type\" must be a string ({JsonPosition.At(utf8, reader.TokenStartIndex)})";
                    return null;
                case "data":
                    // Keep a copy of the reader here: the type may come after the data.
                    data = reader;
                    hasData = true;
                    reader.Skip();
                    break;
                default:
                    error = $"unknown property '{property}' ({JsonPosition.At(utf8, propertyAt)})";
                    return null;
            }
        }
        if (reader.Read())
        {
            error = $"unexpected content after the asset ({JsonPosition.At(utf8, reader.TokenStartIndex)})";
            return null;
        }
        if (typeName is null)
        {
            error = $"missing \"type\" in the object starting at {JsonPosition.At(utf8, objectAt)}";
            return null;
        }
        Type? type = DataAssetTypes.Find(typeName);
        if (type is null)
        {
            error = $"unknown asset type '{typeName}' ({JsonPosition.At(utf8, typeAt)})";
            return null;
        }
        DataAsset? asset;
        if (hasData)
        {
            Utf8JsonReader dataReader = data;
            if (dataReader.TokenType != JsonTokenType.StartObject)
            {
                error = $"\"data\" must be an object ({JsonPosition.At(utf8, dataReader.TokenStartIndex)})";
                return null;
            }
            long dataStart = dataReader.TokenStartIndex;
            try
            {
                asset = (DataAsset?)JsonSerializer.Deserialize(ref dataReader, type, Options);
                if (asset is not null)
                {
                    ValidRanges.Apply(asset, utf8, data, refusals, inForce);
                }
            }
            catch (JsonException ex) when (ex.LineNumber is long line)
            {
                // The serializer counts from the start of "data"; report file positions.
                (long dataLine, long dataColumn) = JsonPosition.LineColumn(utf8, dataStart);
                long column = ex.BytePositionInLine ?? 0;
                throw new JsonException(ex.Message, ex.Path, dataLine + line, line == 0 ? dataColumn + column : column, ex);
            }
        }
        else
        {
            asset = (DataAsset)Activator.CreateInstance(type)!;
        }
        error = null;
        return asset;
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = true,
        };
        options.Converters.Add(new ColorJsonConverter());
        options.Converters.Add(new AudioClipJsonConverter());
        options.Converters.Add(new JsonStringEnumConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
