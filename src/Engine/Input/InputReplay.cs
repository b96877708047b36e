using System.Globalization;

namespace Engine;

/// <summary>
/// Plays an input recording (see <see cref="InputRecorder"/> for the lines) as the only input
/// source: each poll reports what was recorded for the next frame, nothing of the real devices.
/// The host steps frame N with <see cref="DeltaTime"/>(N) instead of the clock, starts in
/// <see cref="Scene"/> with <see cref="Seed"/> and the recorded preferences, and stops after
/// <see cref="Frames"/> frames. A malformed line is refused with the file, the line and the fault.
/// </summary>
public sealed class InputReplay : IInputSource
{
    private bool _focused = true;
    private readonly List<float> _deltaTimes = [];
    private readonly List<List<Op>> _ops = [];
    private readonly bool[] _keys = new bool[InputFrame.KeyCount];
    private readonly bool[] _buttons = new bool[InputFrame.ButtonCount];
    private int _polled;
    private int _screenHeight = new InputFrame().ScreenHeight;

    private InputReplay() { }

    public int Seed { get; private set; }
    public string Scene { get; private set; } = "";
    public byte[] Preferences { get; private set; } = [];
    public int Frames => _deltaTimes.Count;

    /// <summary>
    /// Frames count from 1; 0 or a number above Frames throws out of range.
    /// </summary>
    public float DeltaTime(int frame) => _deltaTimes[frame - 1];

    public static InputReplay Load(string path) => Parse(File.ReadLines(path), path);

    public static InputReplay Parse(IEnumerable<string> lines, string fileName = "recording")
    {
        var replay = new InputReplay();
        // ParseLine throws with the bare fault; ScriptLines puts the file and line number in
        // front.
        ScriptLines.Parse(lines, fileName, replay.ParseLine, message => new FormatException(message));
        return replay;
    }

    /// <summary>
    /// Leaves out what a cut last line (a run killed mid-write, a disk that filled) may have left
    /// unfinished: the last frame, unless the cut line can only be the first of the next frame
    /// (then every frame read is whole). Returns the frames that remain.
    /// </summary>
    public int DropCutLine(string cutLine)
    {
        static bool Begins(string line, string start) => line.StartsWith(start, StringComparison.Ordinal) || start.StartsWith(line, StringComparison.Ordinal);
        bool nextFrameOnly = Begins(cutLine, $"{Frames + 1} dt ") && !Begins(cutLine, $"{Frames} ");
        if (!nextFrameOnly && Frames > 0)
        {
            _deltaTimes.RemoveAt(_deltaTimes.Count - 1);
            _ops.RemoveAt(_ops.Count - 1);
        }
        return Frames;
    }

    public void Poll(InputFrame frame)
    {
        if (_polled >= _ops.Count) return;
        foreach (Op op in _ops[_polled++])
        {
            switch (op.Kind)
            {
                case OpKind.Screen:
                    frame.ScreenWidth = (int)op.A;
                    frame.ScreenHeight = (int)op.B;
                    break;
                case OpKind.Window: frame.PointerPosition = new Vector2(op.A, op.B); break;
                case OpKind.Focus: _focused = op.On; break;
                case OpKind.Motion: frame.AddMotion(new Vector2(op.A, op.B)); break;
                case OpKind.Key:
                    frame.AddKeyEvent((Key)op.Code, op.On);
                    _keys[op.Code] = op.On;
                    break;
                case OpKind.Button:
                    frame.AddButtonEvent(op.Code, op.On);
                    _buttons[op.Code] = op.On;
                    break;
                case OpKind.Char: frame.AddChar((char)op.Code); break;
                case OpKind.Scroll: frame.AddScroll(new Vector2(op.B, op.A)); break;
                case OpKind.HoldKey: _keys[op.Code] = op.On; break;
                case OpKind.HoldButton: _buttons[op.Code] = op.On; break;
            }
        }
        frame.Focused = _focused;
        for (int k = 1; k < _keys.Length; k++) frame.SetKeyHeld((Key)k, _keys[k]);
        for (int b = 0; b < _buttons.Length; b++) frame.SetButtonHeld(b, _buttons[b]);
    }

    // The recorded game decided when to capture the pointer; the replay needs no real pointer.
    public void SetPointerCaptured(bool captured) { }

    private void ParseLine(string line)
    {
        string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException($"expected 'FRAME ACTION ...', got '{ScriptLines.Shown(line)}'");
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new FormatException($"frame '{ScriptLines.Shown(parts[0])}' must be a whole number");
        if (frame == 0)
        {
            ParseSetting(parts);
            return;
        }
        if (parts[1] == "dt")
        {
            Need(parts, 3, "dt SECONDS");
            if (frame != _deltaTimes.Count + 1) throw new FormatException($"frame {frame} follows frame {_deltaTimes.Count}");
            float dt = Number(parts[2]);
            if (dt < 0) throw new FormatException($"time step {ScriptLines.Shown(parts[2])} is negative");
            _deltaTimes.Add(dt);
            _ops.Add([]);
            return;
        }
        if (frame != _deltaTimes.Count) throw new FormatException($"frame {frame} has no 'dt' line before it");
        Op op = parts[1] switch
        {
            "screen" => Two(parts, OpKind.Screen, "screen W H"),
            "window" => Window(parts),
            "focus" => new Op(OpKind.Focus, 0, State(parts, 2, "on", "off")),
            "motion" => YUp(Two(parts, OpKind.Motion, "motion DX DY")),
            "scroll" => Two(parts, OpKind.Scroll, "scroll DY DX"),
            "key" => new Op(OpKind.Key, KeyCode(parts, 2), State(parts, 3, "down", "up")),
            "button" => new Op(OpKind.Button, ButtonCode(parts, 2), State(parts, 3, "down", "up")),
            "char" => new Op(OpKind.Char, CharCode(parts)),
            "hold" when parts.Length == 5 && parts[2] == "key" => new Op(OpKind.HoldKey, KeyCode(parts, 3), State(parts, 4, "on", "off")),
            "hold" when parts.Length == 5 && parts[2] == "button" => new Op(OpKind.HoldButton, ButtonCode(parts, 3), State(parts, 4, "on", "off")),
            _ => throw new FormatException($"unknown action '{ScriptLines.Shown(string.Join(' ', parts[1..]))}'"),
        };
        if (op.Kind == OpKind.Screen) _screenHeight = (int)op.B;
        _ops[^1].Add(op);
    }

    /// <summary>
    /// The file keeps the window's axes (origin top-left, y down; motion too); they are turned here,
    /// once, into the engine's (origin bottom-left, y up) at the window height the file gave last.
    /// The recorder writes y from the top as a double, so the difference comes back to the same bits.
    /// </summary>
    private Op Window(string[] parts)
    {
        Need(parts, 4, "window X Y");
        double fromTop = double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double y) && double.IsFinite(y)
            ? y : throw new FormatException($"'{ScriptLines.Shown(parts[3])}' is not a number");
        return new Op(OpKind.Window, 0, false, Number(parts[2]), (float)(_screenHeight - fromTop));
    }

    private void ParseSetting(string[] parts)
    {
        switch (parts[1])
        {
            case "seed":
                Need(parts, 3, "seed N");
                Seed = int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)
                    ? s : throw new FormatException($"seed '{ScriptLines.Shown(parts[2])}' is not a whole number");
                break;
            case "scene":
                Scene = parts.Length >= 3 ? string.Join(' ', parts[2..]) : throw new FormatException("scene needs a name");
                break;
            case "preferences":
                try
                {
                    // Long settings come in several lines, in order.
                    if (parts.Length >= 3) Preferences = [.. Preferences, .. System.Convert.FromBase64String(parts[2])];
                }
                catch (FormatException)
                {
                    throw new FormatException("preferences are not base64");
                }
                break;
            default:
                throw new FormatException($"unknown setting '{ScriptLines.Shown(parts[1])}'");
        }
    }

    private static Op YUp(Op motion) => motion with { B = -motion.B };

    private static Op Two(string[] parts, OpKind kind, string form)
    {
        Need(parts, 4, form);
        return new Op(kind, 0, false, Number(parts[2]), Number(parts[3]));
    }

    private static int KeyCode(string[] parts, int at)
    {
        if (parts.Length <= at || !KeyNames.TryParse(parts[at], out Key key))
            throw new FormatException($"unknown key '{(parts.Length > at ? ScriptLines.Shown(parts[at]) : "")}'");
        return (int)key;
    }

    /// <summary>
    /// Digits alone plus the upper bound keep the result a valid index into _buttons.
    /// </summary>
    private static int ButtonCode(string[] parts, int at) =>
        parts.Length > at && int.TryParse(parts[at], NumberStyles.None, CultureInfo.InvariantCulture, out int b) && b < InputFrame.ButtonCount
            ? b : throw new FormatException("button must be 0, 1 or 2");

    private static int CharCode(string[] parts) =>
        parts.Length == 3 && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c <= char.MaxValue
            ? c : throw new FormatException("char needs a character code from 0 to 65535");

    private static bool State(string[] parts, int at, string on, string off)
    {
        if (parts.Length != at + 1) throw new FormatException($"expected {on} or {off} last");
        return parts[at] == on || (parts[at] == off ? false : throw new FormatException($"'{ScriptLines.Shown(parts[at])}' must be {on} or {off}"));
    }

    private static void Need(string[] parts, int n, string form)
    {
        if (parts.Length != n) throw new FormatException($"expected '{form}'");
    }

    private static float Number(string s) =>
        !float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || float.IsNaN(v)
            ? throw new FormatException($"'{ScriptLines.Shown(s)}' is not a number")
            // Parsing rounds a number past the float range to an infinity: it is a number, too large.
            : float.IsInfinity(v) ? throw new FormatException($"'{ScriptLines.Shown(s)}' is out of range (at most {float.MaxValue:R} either way)")
            : v;

    private enum OpKind { Screen, Window, Motion, Key, Button, Char, Scroll, HoldKey, HoldButton, Focus }

    /// <summary>
    /// Code carries the key, button or character; A and B carry a number pair in the order it was
    /// recorded.
    /// </summary>
    private readonly record struct Op(OpKind Kind, int Code, bool On = false, float A = 0, float B = 0);
}
