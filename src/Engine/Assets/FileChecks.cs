using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>What a path names, following symbolic links.</summary>
public enum PathKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A pipe, socket or device: reading one can block for ever or never end.</summary>
    Special,
    /// <summary>A symbolic link (only from <see cref="FileChecks.EntryKindOf"/>, which does not follow it).</summary>
    Link,
}

/// <summary>
/// File-system questions .NET does not answer: whether a path is a regular file (a FIFO or a
/// device reads as an existing file there, and opening a FIFO blocks), and what a link is
/// without following it. <see cref="GameFile"/> opens the game's files with these.
/// </summary>
public static partial class FileChecks
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000, LinkType = 0xA000;
    private const int SymlinkNoFollow = 0x100, EmptyPath = 0x1000, GetFlags = 3, SetFlags = 4, NonBlocking = 0x800;
    private const int LockExclusive = 2, LockNoWait = 4, WouldBlock = 11;
    
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            return KindAt(AtFdCwd, path, 0);
        }
        if (Directory.Exists(path))
        {
            return PathKind.Directory;
        }
        return File.Exists(path) ? PathKind.Regular : PathKind.Missing;
    }

    /// <summary>What the directory entry itself is: a link is <see cref="PathKind.Link"/>, not what it points at.</summary>
    public static PathKind EntryKindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            return KindAt(AtFdCwd, path, SymlinkNoFollow);
        }
        if (new FileInfo(path).LinkTarget != null)
        {
            return PathKind.Link;
        }
        return KindOf(path);
    }

    /// <summary>What an open file is (Linux; elsewhere a regular file).</summary>
    internal static PathKind KindOf(SafeFileHandle handle) =>
        OperatingSystem.IsLinux() ? WithDescriptor(handle, fd => KindAt(fd, "", EmptyPath)) : PathKind.Regular;

    /// <summary>Makes reads and writes of an open file wait again (it was opened without waiting).</summary>
    internal static void ClearNonBlocking(SafeFileHandle handle) => WithDescriptor(handle, fd =>
    {
        int flags = Fcntl(fd, GetFlags, 0);
        return flags >= 0 ? Fcntl(fd, SetFlags, flags & ~NonBlocking) : flags;
    });

    /// <summary>Takes the open file's exclusive lock without waiting (Linux): false when another process holds it.
    /// The lock ends when the file is closed, or with the process however it ends.</summary>
    internal static bool TryLock(SafeFileHandle handle) => WithDescriptor(handle, fd =>
    {
        if (Flock(fd, LockExclusive | LockNoWait) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        return errno == WouldBlock ? false : throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
    });

    /// <summary>Runs a system call on the handle's descriptor, kept open meanwhile.</summary>
    private static T WithDescriptor<T>(SafeFileHandle handle, Func<int, T> call)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return call((int)handle.DangerousGetHandle());
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static PathKind KindAt(int dirFd, string path, int flags)
    {
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(dirFd, path, flags, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            return PathKind.Missing;
        }
        int type = BitConverter.ToUInt16(buffer[ModeOffset..]) & TypeMask;
        return type switch
        {
            RegularType => PathKind.Regular,
            DirectoryType => PathKind.Directory,
            LinkType => PathKind.Link,
            _ => PathKind.Special,
        };
    }

    /// <summary>
    /// The nearest existing path at or above <paramref name="folder"/> when it is not a folder (so
    /// the folder cannot be made); none when the nearest existing one is a folder. .NET would say
    /// only "the file already exists" for it.
    /// </summary>
    public static string? FileInTheWayOf(string folder)
    {
        for (string? p = Path.GetFullPath(folder); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            switch (KindOf(p))
            {
                case PathKind.Missing:
                    continue;
                case PathKind.Directory:
                    return null;
                default:
                    return p;
            }
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int Fcntl(int fd, int command, int argument);
}
