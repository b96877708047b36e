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
}

/// <summary>
/// File-system questions .NET does not answer: whether a path is a regular file (a FIFO or a
/// device reads as an existing file there, and opening a FIFO blocks), and appending to a file
/// that only allows appends (.NET's append mode opens for plain writing and seeks).
/// </summary>
public static partial class FileChecks
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;
    private const int WriteOnly = 0x1, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000;

    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            Span<byte> buffer = stackalloc byte[256];
            if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                return PathKind.Missing;
            }
            int type = BitConverter.ToUInt16(buffer[ModeOffset..]) & TypeMask;
            return type switch
            {
                RegularType => PathKind.Regular,
                DirectoryType => PathKind.Directory,
                _ => PathKind.Special,
            };
        }
        if (Directory.Exists(path))
        {
            return PathKind.Directory;
        }
        return File.Exists(path) ? PathKind.Regular : PathKind.Missing;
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

    /// <summary>Opens a file for appending with the system's append flag, creating it if needed.</summary>
    public static FileStream OpenForAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        int fd = Open(path, WriteOnly | Create | Append | CloseOnExec, Convert.ToUInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = Marshal.GetPInvokeErrorMessage(errno);
            throw errno is 1 or 13 ? new UnauthorizedAccessException($"Access to the path '{path}' is denied: {why}")
                : new IOException($"{why}: '{path}'");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, uint mode);
}
