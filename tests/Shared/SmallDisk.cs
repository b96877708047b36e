using System.Diagnostics;

/// <summary>
/// A small disk of its own for the full-disk tests: a tmpfs of a few megabytes mounted on a fresh
/// folder, unmounted on dispose. Mounting needs the right to (root here); where the machine refuses
/// it, the tests that need one are skipped with the reason (<see cref="SmallDiskFactAttribute"/>).
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Refusal = new(Probe);

    public SmallDisk(int megabytes = 2)
    {
        Folder = Directory.CreateTempSubdirectory("small-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", Folder) is string failure)
        {
            throw new InvalidOperationException("mount failed: " + failure);
        }
    }

    public string Folder { get; }

    /// <summary>Why no small disk can be mounted here, or none when one can.</summary>
    public static string? WhyNot => Refusal.Value;

    /// <summary>Fills the disk up to its last byte with one file (which the test may delete to free it again).</summary>
    public string Fill()
    {
        string filler = Path.Combine(Folder, "filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        byte[] block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
        }
        // A smaller write may still find part of a block.
        try
        {
            while (true) stream.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
        return filler;
    }

    /// <summary>Mounts the disk again read-only: every write to it fails as on a read-only medium.</summary>
    public void MakeReadOnly()
    {
        if (Run("mount", "-o", "remount,ro", Folder) is string failure) throw new InvalidOperationException("remount failed: " + failure);
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "small disks are mounted as tmpfs, which needs Linux";
        try
        {
            using var disk = new SmallDisk(1);
            return null;
        }
        catch (Exception e)
        {
            return $"a tmpfs cannot be mounted here ({e.Message})";
        }
    }

    /// <summary>Runs a command; none when it succeeded, otherwise its output.</summary>
    internal static string? Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"exit {p.ExitCode}: {output.Trim()}";
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>: skipped, with the reason, where none can be mounted.</summary>
internal sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is string why) Skip = why;
    }
}
