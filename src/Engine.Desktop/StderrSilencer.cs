using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Hides native chatter on standard error for the length of one call: probing for a sound
/// device prints dozens of driver lines on machines without one, where one warning says it all.
/// </summary>
internal static partial class StderrSilencer
{
    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        int saved = Dup(2);
        int devNull = Open("/dev/null", 1);
        if (saved < 0 || devNull < 0)
        {
            if (saved >= 0) Close(saved);
            action();
            return;
        }
        Dup2(devNull, 2);
        try
        {
            action();
        }
        finally
        {
            Dup2(saved, 2);
            Close(saved);
            Close(devNull);
        }
    }
}
