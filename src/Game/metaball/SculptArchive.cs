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
    /// <summary>2: each vector once, as x, y and z (1 also wrote "Vector" and "IsFinite" copies; it still loads).</summary>
    public const int FormatVersion = 2;
    public const string FileName = "sculpt.json";

    private const int MaxSamples = 16_000_000;

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public const string NoFileText = "No saved sculpt yet: F5 saves one.";
    public const string UnreadableText = "The saved sculpt could not be read; it was kept as {0}.";
    public const string LeftText = "The saved sculpt could not be loaded or set aside; the cave is as it was.";
    public const string DamagedText = "The saved sculpt is damaged; it was kept as {0}.";
    public const string NewerText = "The saved sculpt is from a newer game; it was kept as {0}.";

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
    public static string? Load(IncrementalModeling model, string path) => Load(model, path, out _);

    /// <inheritdoc cref="Load(IncrementalModeling, string)"/>
    /// <param name="brief">On a refusal, the same in a few words for the screen (the returned text is for the log).</param>
    public static string? Load(IncrementalModeling model, string path, out string? brief)
    {
        brief = null;
        if (FileChecks.EntryKindOf(path) == PathKind.Missing)
        {
            brief = NoFileText;
            return $"No saved sculpt yet ({path}).";
        }
        // Everything is read and checked before the model is touched: a load is all or nothing.
        string? fault;
        bool unreadable = false;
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
            unreadable = true;
        }
        catch (GameFileException e)
        {
            brief = NoFileText;
            return $"No saved sculpt yet ({e.FilePath}).";
        }
        if (fault != null)
        {
            string? aside = MoveAside(path, out string told);
            string shown = unreadable ? UnreadableText : file != null && file.version > FormatVersion ? NewerText : DamagedText;
            brief = aside == null ? LeftText : string.Format(CultureInfo.InvariantCulture, shown, Path.GetFileName(aside));
            return $"The sculpt {path} was not loaded: {fault}. {told}";
        }
        model.fixedBounds = new Bounds(file!.centre!.ToVector(), file.size!.ToVector());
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
        if (f.LatticeFault() is { } lattice)
        {
            return lattice;
        }
        Triple size = f.size!;
        double samples = 8.0 * (Math.Ceiling(size.x / 2 / f.gridSize) + 1) * (Math.Ceiling(size.y / 2 / f.gridSize) + 1)
            * (Math.Ceiling(size.z / 2 / f.gridSize) + 1);
        if (samples > MaxSamples)
        {
            return $"its lattice would have {SculptFile.Number(samples)} samples (at most {MaxSamples.ToString("N0", CultureInfo.InvariantCulture)})";
        }
        if (f.strokes == null)
        {
            return "it has no stroke list";
        }
        for (int i = 0; i < f.strokes.Count; i++)
        {
            if ((f.strokes[i] is { } stroke ? stroke.Fault(f.version) : "is empty") is { } bad)
            {
                return $"stroke {i + 1} {bad}";
            }
        }
        return null;
    }

    /// <summary>Moves the refused file beside itself under a name not yet taken; the sentence says where it went, or why it stayed.</summary>
    /// <summary>Moves a refused file aside; returns where it went (null when it could not be moved) and says so in <paramref name="told"/>.</summary>
    private static string? MoveAside(string path, out string told)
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
            told = $"It was kept as {aside}.";
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            told = $"It could not be set aside ({GameFile.Failure(path, "could not be moved", e).Reason}), so it was left as it is.";
            return null;
        }
    }

    private static Triple V(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };
}
