using System.Globalization;

namespace Engine;

/// <summary>
/// Writes everything a source reports, frame by frame, as an input recording that
/// <see cref="InputReplay"/> plays back exactly. The lines extend the scripted-input format
/// (FRAME ACTION ARGS, '#' comments); frame 0 holds the settings of the run:
/// <code>
/// 0 seed N                        the world's random seed
/// 0 scene NAME                    the scene the run started in
/// 0 preferences BASE64            the stored preferences at the start (empty: none), in
///                                 as many lines as keep each within a script line's limit
/// FRAME dt SECONDS                the frame's time step (always the frame's first line)
/// FRAME screen W H                the window size, when it changed
/// FRAME window X Y                the pointer in window pixels (origin top-left), when it moved
/// FRAME motion DX DY              relative motion (window axes: y down), when there was any
/// FRAME key NAME down|up          key presses and releases in the order they came
/// FRAME button B down|up          button presses and releases in order
/// FRAME char CODE                 a typed character by its UTF-16 code
/// FRAME scroll DY DX              wheel movement
/// FRAME hold key NAME on|off      a held state the events above do not explain (pressed
/// FRAME hold button B on|off      before the window had focus, released outside it)
/// </code>
/// Numbers are written so that they read back to the same bits. The pointer is written in the
/// window's axes, as the file has always kept it, from the frame's (bottom-left, y up). Each frame
/// reaches the file whole (it is flushed as the next one begins), so a run killed mid-frame leaves
/// only whole frames, and a write that fails (a full disk, the file-size limit) stops the recording
/// with one warning, the file cut back to its last whole frame, while the game plays on.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly IInputSource _inner;
    private readonly TextWriter _writer;
    private readonly bool[] _keys = new bool[InputFrame.KeyCount];
    private readonly bool[] _buttons = new bool[InputFrame.ButtonCount];
    private int _frame;
    private int _screenWidth = -1, _screenHeight = -1;
    private Vector2? _pointer;
    private readonly string _name;
    private long _wholeLength;
    private bool _disposed;

    /// <summary>Stored preferences go in pieces of this many bytes, so every line stays far below a script line's limit.</summary>
    public const int PreferencesBytesPerLine = 2048;

    /// <param name="name">The recording's file name, for the warning when it stops.</param>
    public InputRecorder(IInputSource inner, TextWriter writer, int seed, string scene, byte[]? preferences, string name = "the recording")
    {
        _inner = inner;
        _writer = writer;
        _name = name;
        Line("# input recording: replay it with --replay FILE");
        Line($"0 seed {seed.ToString(CultureInfo.InvariantCulture)}");
        Line($"0 scene {scene}");
        byte[] p = preferences ?? [];
        for (int at = 0; at == 0 || at < p.Length; at += PreferencesBytesPerLine)
        {
            Line($"0 preferences {System.Convert.ToBase64String(p, at, Math.Min(PreferencesBytesPerLine, p.Length - at))}");
        }
        FlushWholeFrames();
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames => _frame;

    /// <summary>Why the recording stopped before the end, or none while it goes on.</summary>
    public string? Stopped { get; private set; }

    /// <summary>Starts a frame that will take <paramref name="deltaTime"/> seconds; call before the world steps.</summary>
    public void BeginFrame(float deltaTime)
    {
        // The frame before is whole now: it goes to the file, so a kill keeps it.
        FlushWholeFrames();
        _frame++;
        Write("dt", Number(deltaTime));
    }

    public void Poll(InputFrame frame)
    {
        _inner.Poll(frame);
        if (frame.ScreenWidth != _screenWidth || frame.ScreenHeight != _screenHeight)
        {
            _screenWidth = frame.ScreenWidth;
            _screenHeight = frame.ScreenHeight;
            Write("screen", $"{_screenWidth} {_screenHeight}");
        }
        if (_pointer != frame.PointerPosition)
        {
            _pointer = frame.PointerPosition;
            Write("window", $"{Number(frame.PointerPosition.X)} {Number((double)frame.ScreenHeight - frame.PointerPosition.Y)}");
        }
        if (frame.PointerMotion != Vector2.Zero) Write("motion", $"{Number(frame.PointerMotion.X)} {Number(-frame.PointerMotion.Y)}");
        List<InputFrame.KeyEvent> keys = frame.KeyEvents;
        for (int i = 0; i < keys.Count; i++)
        {
            Write("key", $"{keys[i].Key} {(keys[i].Down ? "down" : "up")}");
            _keys[(int)keys[i].Key] = keys[i].Down;
        }
        List<InputFrame.ButtonEvent> buttons = frame.ButtonEvents;
        for (int i = 0; i < buttons.Count; i++)
        {
            Write("button", $"{buttons[i].Button} {(buttons[i].Down ? "down" : "up")}");
            _buttons[buttons[i].Button] = buttons[i].Down;
        }
        List<char> typed = frame.Typed;
        for (int i = 0; i < typed.Count; i++) Write("char", ((int)typed[i]).ToString(CultureInfo.InvariantCulture));
        if (frame.Scroll != Vector2.Zero) Write("scroll", $"{Number(frame.Scroll.Y)} {Number(frame.Scroll.X)}");
        for (int k = 1; k < _keys.Length; k++)
        {
            bool held = frame.IsKeyHeld((Key)k);
            if (held == _keys[k]) continue;
            _keys[k] = held;
            Write("hold", $"key {(Key)k} {(held ? "on" : "off")}");
        }
        for (int b = 0; b < _buttons.Length; b++)
        {
            bool held = frame.IsButtonHeld(b);
            if (held == _buttons[b]) continue;
            _buttons[b] = held;
            Write("hold", $"button {b} {(held ? "on" : "off")}");
        }
    }

    public void SetPointerCaptured(bool captured) => _inner.SetPointerCaptured(captured);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FlushWholeFrames();
        if (Stopped == null) _writer.Dispose();
    }

    private void Write(string action, string args) => Line($"{_frame} {action} {args}");

    private void Line(string text)
    {
        if (Stopped != null) return;
        try
        {
            _writer.WriteLine(text);
        }
        catch (Exception e) when (GameFile.IsFileFault(e))
        {
            Stop(e);
        }
    }

    private void FlushWholeFrames()
    {
        if (Stopped != null) return;
        try
        {
            _writer.Flush();
            if (_writer is StreamWriter { BaseStream.CanSeek: true } file) _wholeLength = file.BaseStream.Position;
        }
        catch (Exception e) when (GameFile.IsFileFault(e))
        {
            Stop(e);
        }
    }

    /// <summary>Ends the recording after a failed write: the file is cut back to its last whole frame.</summary>
    private void Stop(Exception e)
    {
        Stopped = GameFile.Failure(_name, "could not be written", e).Message;
        if (_writer is StreamWriter { BaseStream: var stream })
        {
            // The writer would try its buffered text again on closing: the file is closed under it.
            try
            {
                if (stream.CanSeek) stream.SetLength(_wholeLength);
            }
            catch (Exception cut) when (GameFile.IsFileFault(cut))
            {
            }
            stream.Dispose();
        }
        Log.Warning($"Recording stopped at frame {_frame}: {Stopped}; it replays up to frame {Math.Max(0, _frame - 1)}, and the game goes on");
    }

    internal static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    // The pointer's distance from the top, exact as a double (a float difference may round), so a
    // replay turning it back gets the very bits the game saw.
    private static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
