using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>What went wrong with a file of the game's own.</summary>
public enum GameFileFault
{
    /// <summary>The system refused the read or write (permission, a read-only disk, an I/O error).</summary>
    Failed,
    /// <summary>The disk, the quota or the process's file-size limit ran out: the write may work later.</summary>
    DiskFull,
    /// <summary>There is no such file.</summary>
    Missing,
    /// <summary>The name holds something that is not a file of the game's (a folder, a pipe, a device, a file over the size cap).</summary>
    NotItsFile,
}

/// <summary>
/// A file of the game's own could not be read or written. <see cref="Reason"/> says what happened
/// in words ("it is not a regular file", "could not be written: the disk is full"); the message
/// names the file too. It is an <see cref="IOException"/>, so callers that handle those handle it.
/// </summary>
public sealed class GameFileException(string path, string reason, GameFileFault fault = GameFileFault.Failed, Exception? inner = null)
    : IOException($"'{path}' {reason}", inner)
{
    public string FilePath { get; } = path;

    public string Reason { get; } = reason;

    public GameFileFault Fault { get; } = fault;
}

/// <summary>
/// The one way the game reads and writes its own files (preferences, sculpts, recordings, exports,
/// screenshots, the log, app events, live-reloaded assets):
/// <list type="bullet">
/// <item>Only regular files are read. A name is opened without waiting (a pipe would block the
/// reader until someone writes to it) and the opened file is checked to be regular and within the
/// caller's size cap before a byte is read; a device like /dev/zero is never read from.</item>
/// <item>A file is replaced by writing a temporary file created exclusively under a fresh name
/// beside it (so no link planted under that name is followed), flushing it to the disk and renaming
/// it over the target: a reader sees the old file or the new, and a link at the target is replaced,
/// never written through.</item>
/// <item>Files kept open (the log, a recording, the app events) are opened without following a link.</item>
/// <item>A full disk, a full quota and the process's file-size limit are errors like any other
/// (the signal the system sends for the size limit is ignored, so the write fails instead of the
/// process ending).</item>
/// </list>
/// Every failure is a <see cref="GameFileException"/> naming the file and saying what happened.
/// </summary>
public static partial class GameFile
{
    private const int ReadOnly = 0, WriteOnly = 0x1, ReadWrite = 0x2, Create = 0x40, Exclusive = 0x80;
    private const int Append = 0x400, NonBlocking = 0x800, NoFollow = 0x20000, CloseOnExec = 0x80000;
    private const int ErrNoEntry = 2, ErrAccess = 13, ErrPermission = 1, ErrIsDirectory = 21, ErrNoSpace = 28, ErrTooBig = 27;
    private const int ErrReadOnlyFs = 30, ErrLoop = 40, ErrQuota = 122;

    static GameFile()
    {
        // The file-size limit (ulimit -f) ends the process with SIGXFSZ unless it is ignored; then
        // the write fails with EFBIG and is handled like a full disk.
        if (OperatingSystem.IsLinux()) Signal(25, 1);
    }

    /// <summary>Makes sure the size-limit signal is ignored before anything is written.</summary>
    public static void Prepare() { }

    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using FileStream stream = OpenRead(path, maxBytes);
        try
        {
            byte[] bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (EndOfStreamException e)
        {
            throw new GameFileException(path, "became shorter while it was read", inner: e);
        }
        catch (Exception e) when (e is IOException and not GameFileException)
        {
            throw Failure(path, "could not be read", e);
        }
    }

    /// <summary>Opens a regular file of at most <paramref name="maxBytes"/> for reading.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        FileStream stream = Open(path, ReadOnly | NonBlocking, "could not be read", mustExist: true);
        try
        {
            if (stream.Length > maxBytes) throw new GameFileException(path, $"is larger than {Size(maxBytes)}", GameFileFault.NotItsFile);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Replaces the file's contents with <paramref name="bytes"/> (see the class notes).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        byte[] copy = bytes.ToArray();
        Write(path, stream => stream.Write(copy));
    }

    /// <summary>Replaces the file with what <paramref name="write"/> puts in the stream it is given.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        switch (FileChecks.EntryKindOf(full))
        {
            case PathKind.Directory: throw NotAFile(path, PathKind.Directory);
            case PathKind.Special: throw NotAFile(path, PathKind.Special);
        }
        if (FileChecks.FileInTheWayOf(dir) is string file) throw new GameFileException(path, $"cannot be made: '{file}' is a file, not a folder");
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            // CreateNew is O_CREAT|O_EXCL: it never opens what is already there, a link included.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            TryDelete(temp);
            throw Failure(path, "could not be written", e);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Opens a regular file for appending with the system's append flag (creating it), without following a link.</summary>
    public static FileStream OpenAppend(string path, bool alsoRead = false) =>
        Open(path, (alsoRead ? ReadWrite : WriteOnly) | Create | Append | NonBlocking, "could not be opened for writing", mustExist: false);

    /// <summary>Opens a regular file for writing from its start (creating it, emptying it), without following a link.</summary>
    public static FileStream OpenNew(string path)
    {
        FileStream stream = Open(path, WriteOnly | Create | NonBlocking, "could not be opened for writing", mustExist: false);
        try
        {
            // Emptied only once it is known to be a regular file of its own.
            stream.SetLength(0);
            return stream;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            stream.Dispose();
            throw Failure(path, "could not be emptied", e);
        }
    }

    /// <summary>
    /// Whether an exception from a read or write is the file system's answer (and so a
    /// <see cref="GameFileException"/> through <see cref="Failure"/>): .NET reports the file-size
    /// limit (EFBIG) as an <see cref="ArgumentOutOfRangeException"/> from its own file code.
    /// </summary>
    public static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException || IsSizeLimit(e);

    private static bool IsSizeLimit(Exception e) =>
        e is ArgumentOutOfRangeException && e.TargetSite?.DeclaringType?.Namespace?.StartsWith("System.IO", StringComparison.Ordinal) == true;

    /// <summary>The reason in words for a failed read or write of <paramref name="path"/>, as the exception to throw.</summary>
    public static GameFileException Failure(string path, string what, Exception e)
    {
        if (e is GameFileException known) return known;
        int errno = IsSizeLimit(e) ? ErrTooBig : e.HResult;
        return errno switch
        {
            ErrNoSpace => new GameFileException(path, $"{what}: the disk is full", GameFileFault.DiskFull, e),
            ErrQuota => new GameFileException(path, $"{what}: the disk quota is used up", GameFileFault.DiskFull, e),
            ErrTooBig => new GameFileException(path, $"{what}: it reached the largest file size allowed", GameFileFault.DiskFull, e),
            ErrReadOnlyFs => new GameFileException(path, $"{what}: the disk is read-only", inner: e),
            _ when e is UnauthorizedAccessException || errno is ErrAccess or ErrPermission =>
                new GameFileException(path, $"{what}: permission denied", inner: e),
            _ => new GameFileException(path, $"{what}: {Plain(e.Message, path)}", inner: e),
        };
    }

    private static FileStream Open(string path, int flags, string what, bool mustExist)
    {
        if (!OperatingSystem.IsLinux()) return OpenPortable(path, flags, what, mustExist);
        // Reads follow a link (what it names is checked like any file); files opened to be written do not.
        int follow = (flags & Create) != 0 ? NoFollow : 0;
        int fd = OpenNative(path, flags | follow | CloseOnExec, Convert.ToUInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ErrNoEntry => mustExist ? new GameFileException(path, "does not exist", GameFileFault.Missing)
                    : new GameFileException(path, $"{what}: its folder does not exist"),
                ErrIsDirectory => NotAFile(path, PathKind.Directory),
                ErrLoop => new GameFileException(path, "is a link, which the game does not write through", GameFileFault.NotItsFile),
                _ => Failure(path, what, new IOException(Marshal.GetPInvokeErrorMessage(errno), errno)),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        PathKind kind = FileChecks.KindOf(handle);
        if (kind != PathKind.Regular)
        {
            handle.Dispose();
            throw NotAFile(path, kind);
        }
        // Blocking again: a regular file never waited anyway, and FileStream expects it.
        FileChecks.ClearNonBlocking(handle);
        return new FileStream(handle, (flags & 3) switch { ReadOnly => FileAccess.Read, WriteOnly => FileAccess.Write, _ => FileAccess.ReadWrite }, 0);
    }

    private static FileStream OpenPortable(string path, int flags, string what, bool mustExist)
    {
        PathKind kind = FileChecks.KindOf(path);
        if (kind == PathKind.Directory) throw NotAFile(path, kind);
        if (kind == PathKind.Missing && mustExist) throw new GameFileException(path, "does not exist", GameFileFault.Missing);
        try
        {
            FileMode mode = (flags & Append) != 0 ? FileMode.OpenOrCreate : (flags & Create) != 0 ? FileMode.OpenOrCreate : FileMode.Open;
            var stream = new FileStream(path, mode, (flags & 3) == ReadOnly ? FileAccess.Read : FileAccess.ReadWrite, FileShare.ReadWrite);
            if ((flags & Append) != 0) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failure(path, what, e);
        }
    }

    private static GameFileException NotAFile(string path, PathKind kind) => new(path,
        kind == PathKind.Directory ? "is a folder, not a file" : "is not a regular file (a pipe, socket or device)", GameFileFault.NotItsFile);

    /// <summary>.NET's own texts end in the path; the file is named by the caller already.</summary>
    private static string Plain(string message, string path)
    {
        string text = message.Replace($" : '{path}'", "").Replace($": '{path}'", "").Replace($" '{path}'", "").TrimEnd('.', ' ');
        return text.Length == 0 ? "unknown fault" : text;
    }

    private static string Size(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : $"{bytes} bytes";

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenNative(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint Signal(int signal, nint handler);
}
