using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>One press, release or wheel turn as the window system delivered it.</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, int Code, bool Down, Vector2 Scroll = default)
{
    public static WindowEvent KeyEvent(int nativeKey, bool down) => new(WindowEventKind.Key, nativeKey, down);

    public static WindowEvent ButtonEvent(int button, bool down) => new(WindowEventKind.Button, button, down);

    public static WindowEvent WheelEvent(Vector2 offset) => new(WindowEventKind.Wheel, 0, false, offset);
}

public enum WindowEventKind : byte
{
    /// <summary><see cref="WindowEvent.Code"/> is the window library's key code (Raylib's <see cref="KeyboardKey"/>).</summary>
    Key,
    /// <summary><see cref="WindowEvent.Code"/> is 0 (left), 1 (right) or 2 (middle).</summary>
    Button,
    Wheel,
}

/// <summary>
/// Every key, button and wheel event the window receives, in order. Raylib keeps only the state
/// at the end of its event poll, so a press released before the poll (a touchpad tap, a quick key,
/// a slow frame) would vanish; this puts our own callbacks in front of Raylib's window-library
/// callbacks (which are not exported, so they are found in the library's symbol table) and
/// passes the events on to Raylib, which keeps working as before, except the keys it would act on
/// by itself (<see cref="KeptFromLibrary"/>: F12 writes a screenshot into the working folder,
/// Escape can close the window): those are the game's alone, their held state is kept here.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int Release = 0, Press = 1;
    private const int MaxPending = 4096;

    private static readonly List<WindowEvent> Pending = new(64);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _nextScroll;

    public static bool Installed { get; private set; }

    /// <summary>The keys Raylib never sees (while the hook is installed).</summary>
    public static readonly KeyboardKey[] KeptFromLibrary = [KeyboardKey.F12, KeyboardKey.Escape];

    private static readonly bool[] KeptHeld = new bool[KeptFromLibrary.Length];

    /// <summary>Whether a key is down: Raylib's state, or this hook's own for a key kept from Raylib.</summary>
    public static bool IsKeyDown(KeyboardKey key)
    {
        int kept = Installed ? Array.IndexOf(KeptFromLibrary, key) : -1;
        return kept >= 0 ? KeptHeld[kept] : Raylib.IsKeyDown(key);
    }

    // Reading the library's symbol table takes milliseconds; it needs no window, so it can be done ahead.
    private static readonly Lazy<(nint[]? Setters, string? Failure)> Setters = new(ReadSetters);

    /// <summary>Finds the window library's callback setters ahead of <see cref="Install"/> (any thread, no window needed).</summary>
    public static void FindCallbackSetters() => _ = Setters.Value;

    private static (nint[]?, string?) ReadSetters()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out nint anchor))
        {
            return (null, "the raylib library is not loaded");
        }
        nint[]? found = NativeSymbols.Find(anchor, "InitWindow",
            ["glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback"], out string? failure);
        return (found, failure);
    }

    /// <summary>Hooks the open window; false, with the reason, where the library's symbols cannot be found.</summary>
    public static bool Install(out string? failure)
    {
        failure = null;
        if (Installed)
        {
            return true;
        }
        (nint[]? f, failure) = Setters.Value;
        if (f == null)
        {
            return false;
        }
        nint window = ((delegate* unmanaged[Cdecl]<nint>)f[0])();
        if (window == 0)
        {
            failure = "no window is open";
            return false;
        }
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)f[1];
        var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)f[2];
        var setScroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)f[3];
        _nextKey = setKey(window, &OnKey);
        _nextButton = setButton(window, &OnButton);
        _nextScroll = setScroll(window, &OnScroll);
        Installed = true;
        return true;
    }

    /// <summary>Moves the events received since the last call into <paramref name="into"/> (cleared first), oldest first.</summary>
    public static void Drain(List<WindowEvent> into)
    {
        into.Clear();
        for (int i = 0; i < Pending.Count; i++)
        {
            into.Add(Pending[i]);
        }
        Pending.Clear();
    }

    private static void Add(in WindowEvent e)
    {
        // Only a host that stopped polling lets the queue fill; drop rather than grow without end.
        if (Pending.Count < MaxPending)
        {
            Pending.Add(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // Key repeats are not new presses.
        if (key >= 0 && action is Press or Release)
        {
            Add(WindowEvent.KeyEvent(key, action == Press));
        }
        int kept = Array.IndexOf(KeptFromLibrary, (KeyboardKey)key);
        if (kept >= 0)
        {
            if (action is Press or Release) KeptHeld[kept] = action == Press;
            return;
        }
        if (_nextKey != null)
        {
            _nextKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button is >= 0 and < InputFrame.ButtonCount && action is Press or Release)
        {
            Add(WindowEvent.ButtonEvent(button, action == Press));
        }
        if (_nextButton != null)
        {
            _nextButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        Add(WindowEvent.WheelEvent(new Vector2((float)x, (float)y)));
        if (_nextScroll != null)
        {
            _nextScroll(window, x, y);
        }
    }
}
