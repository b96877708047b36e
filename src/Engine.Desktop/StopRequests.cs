using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Ways the game is told to stop other than its close button: the termination signals, and the
/// window or the display going away under it. Each ends the frame loop the normal way, so the
/// settings are saved and the run exits 0. Without this, a signal kills the process with unsaved
/// changes, and Xlib's default handlers print an error and exit 1 when the window is destroyed.
/// A lost display connection cannot be returned from (Xlib exits after its handler), so that
/// handler saves and exits at once.
/// </summary>
internal static unsafe partial class StopRequests
{
    private const int BadWindow = 3, BadDrawable = 9;

    private static readonly List<PosixSignalRegistration> Signals = [];
    private static volatile string? _reason;
    private static int _otherXError;

    /// <summary>Why the game was asked to stop, or none.</summary>
    public static string? Reason => _reason;

    /// <summary>The code of an X error that was not about the window, once (0 when there was none).</summary>
    public static int TakeOtherXError() => Interlocked.Exchange(ref _otherXError, 0);

    public static void WatchSignals()
    {
        foreach (PosixSignal signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT])
        {
            Signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                _reason ??= signal + " received";
            }));
        }
    }

    /// <summary>Installs the X error handlers; call after the window is open (the display library is loaded then).</summary>
    public static void WatchDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        try
        {
            SetErrorHandler(&OnXError);
            SetIoErrorHandler(&OnXIoError);
        }
        catch (DllNotFoundException)
        {
            // Not on X11 (a Wayland-only system): nothing to watch.
        }
    }

    public static void Stop()
    {
        foreach (PosixSignalRegistration r in Signals) r.Dispose();
        Signals.Clear();
        _reason = null;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code; ...
        byte code = *((byte*)errorEvent + 32);
        if (code is BadWindow or BadDrawable)
        {
            _reason ??= "the window was destroyed";
        }
        else
        {
            Interlocked.CompareExchange(ref _otherXError, code, 0);
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnXIoError(IntPtr display)
    {
        // Called from native code: an exception escaping it would abort the process, so a save or
        // log line that fails still ends the run the same way.
        try
        {
            bool saved = Preferences.Save();
            Log.Info(ShutdownLine("the connection to the display was lost", saved));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("error: stopping after the display was lost: " + e.Message);
        }
        Exit(0);
        return 0;
    }

    /// <summary>The one log line of a stop from outside.</summary>
    public static string ShutdownLine(string reason, bool saved) =>
        $"Stopped: {reason}; " + (saved ? "settings saved" : "settings could not be saved (see the error above)");

    [LibraryImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static partial IntPtr SetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6", EntryPoint = "XSetIOErrorHandler")]
    private static partial IntPtr SetIoErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
