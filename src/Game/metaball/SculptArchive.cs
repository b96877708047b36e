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
    public const string UnreadableText = "The saved sculpt could not be read; the cave is as it was.";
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
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(file, Options);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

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
        if (!File.Exists(path))
        {
            brief = NoFileText;
            return $"No saved sculpt yet ({path}).";
        }
        string? fault;
        SculptFile? file = null;
        try
        {
            file = JsonSerializer.Deserialize<SculptFile>(File.ReadAllBytes(path), Options);
            fault = Check(file);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            fault = "it is damaged (" + e.Message + ")";
        }
        catch (IOException e)
        {
            brief = UnreadableText;
            return $"Could not read the sculpt {path}: {e.Message}";
        }
        if (fault != null)
        {
            string aside = MoveAside(path);
            brief = string.Format(CultureInfo.InvariantCulture, file != null && file.version > FormatVersion ? NewerText : DamagedText, Path.GetFileName(aside));
            return $"The sculpt {path} was not loaded: {fault}. It was kept as {aside}.";
        }
        model.fixedBounds = new Bounds(file!.centre!.ToVector(), file.size!.ToVector());
        model.gridSize = file.gridSize;
        model.powerThreshold = file.threshold;
        model.bReverse = file.reverse;
        model._brushHistory = [.. file.strokes!.Select(s => s!.ToBrush())];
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
            if (f.strokes[i]?.Fault(f.version) is { } bad)
            {
                return $"stroke {i + 1} {bad}";
            }
        }
        return null;
    }

    private static string MoveAside(string path)
    {
        string aside = path + ".refused-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = path + ".refused-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n;
        }
        File.Move(path, aside);
        return aside;
    }

    private static Triple V(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };
}
