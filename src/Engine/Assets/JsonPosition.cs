using System.Text.Json;

namespace Engine;

/// <summary>Turns offsets and reader faults into "line L, column C" text for error messages.</summary>
internal static class JsonPosition
{
    /// <summary>1-based line and column (in bytes) of a byte offset.</summary>
    public static string At(ReadOnlySpan<byte> utf8, long offset)
    {
        (long line, long column) = LineColumn(utf8, offset);
        return $"line {line + 1}, column {column + 1}";
    }

    /// <summary>0-based line and byte column of an offset, as the reader counts them.</summary>
    public static (long Line, long Column) LineColumn(ReadOnlySpan<byte> utf8, long offset)
    {
        offset = Math.Clamp(offset, 0, utf8.Length);
        long line = 0;
        long lineStart = 0;
        for (int i = 0; i < offset; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        return (line, offset - lineStart);
    }

    /// <summary>The fault of a serializer or reader exception with its 1-based position and JSON path.</summary>
    public static string Describe(JsonException ex)
    {
        string message = ex.Message;
        // The serializer appends its own 0-based position; replace it with ours.
        foreach (string marker in new[] { " Path: ", " LineNumber: " })
        {
            int cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut >= 0)
            {
                message = message[..cut];
            }
        }
        string where = ex.LineNumber is long line
            ? $"line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}"
            : "unknown position";
        string path = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "" : $", at {ex.Path}";
        return $"{message.TrimEnd()} ({where}{path})";
    }
}
