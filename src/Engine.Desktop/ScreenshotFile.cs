namespace Engine.Desktop;

/// <summary>Writes an encoded screenshot so that success means the whole file is on the disk.</summary>
internal static class ScreenshotFile
{
    /// <summary>None when written in full, otherwise the reason; a partly written file is removed.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (FileChecks.KindOf(path) == PathKind.Directory) return "it is a folder";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null && FileChecks.FileInTheWayOf(dir) is string file) return $"'{file}' is a file, not a folder";
            if (dir != null) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written picture is worse than none; a device named as the file is left alone.
            if (FileChecks.KindOf(path) == PathKind.Regular)
            {
                try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            return e.Message;
        }
    }
}
