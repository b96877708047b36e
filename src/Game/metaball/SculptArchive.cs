using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// A sculpt on disk: the lattice its strokes apply to and the strokes in order, with a format
/// version. The cave is rebuilt from them, so the file is small and the mesh that comes back is
/// the one that was saved. Writes go to a temporary file that is then renamed over the old one;
/// a file that cannot be read is moved aside (never deleted) and the reason returned.
/// </summary>
public static class SculptArchive
{
    public const int FormatVersion = 1;
    public const string FileName = "sculpt.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string DefaultPath => Path.Combine(UserData.Folder, FileName);

    public static void Save(IncrementalModeling model, string path)
    {
        var file = new SculptFile
        {
            version = FormatVersion,
            centre = V(model.fixedBounds.center),
            size = V(model.fixedBounds.Size),
            gridSize = model.gridSize,
            threshold = model.powerThreshold,
            reverse = model.bReverse,
            strokes = [.. model._brushHistory.Select(StrokeRecord.Of)],
        };
        GameFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(file, Options));
    }

    /// <summary>Larger files are refused before they are read: a long session's history is a few megabytes.</summary>
    public const long MaxFileBytes = 64 << 20;

    /// <summary>
    /// Puts the file's lattice and strokes on the model (the caller rebuilds it). Returns none on
    /// success; otherwise the model is untouched, the file has been moved aside and the text says
    /// why and where it went.
    /// </summary>
    public static string? Load(IncrementalModeling model, string path)
    {
        if (FileChecks.EntryKindOf(path) == PathKind.Missing)
        {
            return $"No saved sculpt yet ({path}).";
        }
        // Everything is read and checked before the model is touched: a load is all or nothing.
        string? fault;
        SculptFile? file = null;
        List<IncrementalModeling.Brush>? strokes = null;
        try
        {
            file = JsonSerializer.Deserialize<SculptFile>(GameFile.ReadAll(path, MaxFileBytes), Options);
            fault = Check(file);
            if (fault == null) strokes = [.. file!.strokes!.Select(s => s!.ToBrush())];
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            fault = "it is damaged (" + e.Message + ")";
        }
        catch (GameFileException e) when (e.Fault != GameFileFault.Missing)
        {
            fault = "it " + e.Reason;
        }
        catch (GameFileException e)
        {
            return $"No saved sculpt yet ({e.FilePath}).";
        }
        if (fault != null)
        {
            return $"The sculpt {path} was not loaded: {fault}. {MoveAside(path)}";
        }
        model.fixedBounds = new Bounds(file!.centre!.Vector, file.size!.Vector);
        model.gridSize = file.gridSize;
        model.powerThreshold = file.threshold;
        model.bReverse = file.reverse;
        model._brushHistory = strokes!;
        model._bMapsDirty = true;
        return null;
    }

    private static string? Check(SculptFile? f)
    {
        if (f == null)
        {
            return "it is empty";
        }
        if (f.version > FormatVersion)
        {
            return $"it was written by a newer version of the game (format {f.version}; this one reads up to {FormatVersion})";
        }
        if (f.version < 1)
        {
            return $"its format version {f.version} is not one this game wrote";
        }
        if (f.centre is not { IsFinite: true } || f.size is not { IsFinite: true } || !(f.size.x > 0f && f.size.y > 0f && f.size.z > 0f))
        {
            return "its lattice box is missing or not a positive size";
        }
        if (!(f.gridSize > 0f) || !float.IsFinite(f.gridSize) || !float.IsFinite(f.threshold))
        {
            return "its cell size or threshold is not a usable number";
        }
        double samples = 8.0 * (Math.Ceiling(f.size.x / 2 / f.gridSize) + 1) * (Math.Ceiling(f.size.y / 2 / f.gridSize) + 1)
            * (Math.Ceiling(f.size.z / 2 / f.gridSize) + 1);
        if (samples > 16_000_000)
        {
            return $"its lattice would have {samples.ToString("0", CultureInfo.InvariantCulture)} samples";
        }
        if (f.strokes == null)
        {
            return "it has no stroke list";
        }
        for (int i = 0; i < f.strokes.Count; i++)
        {
            if ((f.strokes[i] is { } stroke ? stroke.Fault() : "is empty") is { } bad)
            {
                return $"stroke {i + 1} {bad}";
            }
        }
        return null;
    }

    /// <summary>Moves the refused file beside itself under a name not yet taken; the sentence says where it went, or why it stayed.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".refused-" + stamp;
        for (int n = 2; FileChecks.EntryKindOf(aside) != PathKind.Missing; n++)
        {
            aside = path + ".refused-" + stamp + "-" + n;
        }
        try
        {
            if (FileChecks.EntryKindOf(path) == PathKind.Directory) Directory.Move(path, aside);
            else File.Move(path, aside);
            return $"It was kept as {aside}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"It could not be set aside ({GameFile.Failure(path, "could not be moved", e).Reason}), so it was left as it is.";
        }
    }

    private static Triple V(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };
}
