using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// What a window manager's close button sends: a WM_PROTOCOLS client message holding
/// WM_DELETE_WINDOW (xdotool's windowclose destroys the window instead, and the virtual screen runs
/// no window manager to ask).
/// </summary>
internal static partial class WindowManagerClose
{
    private const int ClientMessage = 33;

    /// <summary>Asks the window <paramref name="windowId"/> (decimal, as xdotool prints it) on <paramref name="display"/> (none: $DISPLAY) to close.</summary>
    public static void Send(string windowId, string? display = null)
    {
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero) throw new InvalidOperationException($"cannot open the display {display ?? Environment.GetEnvironmentVariable("DISPLAY")}");
        try
        {
            nint window = (nint)ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
            // XClientMessageEvent laid out in the 24 longs of an XEvent: type, serial, send_event,
            // display, window, message_type, format, then the data's five longs.
            long[] e = new long[24];
            e[0] = ClientMessage;
            e[2] = 1;
            e[3] = dpy;
            e[4] = window;
            e[5] = XInternAtom(dpy, "WM_PROTOCOLS", 0);
            e[6] = 32;
            e[7] = XInternAtom(dpy, "WM_DELETE_WINDOW", 0);
            if (XSendEvent(dpy, window, 0, 0, e) == 0) throw new InvalidOperationException("XSendEvent refused the close message");
            XFlush(dpy);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nint window, int propagate, nint eventMask, long[] xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
