using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// A scripted input file: one action per line, played on top of the real input.
/// <code>
/// # comment
/// FRAME key NAME down|up|tap     NAME is an engine key name (Enter, A, Digit1, F1, LeftArrow, ...)
/// FRAME button 0|1|2 down|up     0 is the primary button
/// FRAME pointer X Y              game pixels, origin at the bottom-left
/// FRAME click X Y                moves there, down this frame, up the next
/// FRAME type TEXT                the rest of the line as typed characters
/// FRAME scroll DY
/// </code>
/// FRAME counts from 1 (the first frame of the run). Lines may come in any order. As a device
/// (<see cref="InputDevices"/>, after the window's) it plays each poll's frame on top of the real
/// keyboard and mouse.
/// </summary>
public sealed class InputScript : IInputSource
{
    private int _polled;

    public void Poll(InputFrame frame) => Apply(++_polled, frame);

    public void SetPointerCaptured(bool captured) { }

    private readonly SortedDictionary<int, List<Action<InputFrame, InputScript>>> _actions = [];
    private readonly HashSet<Key> _heldKeys = [];
    private readonly bool[] _heldButtons = new bool[InputFrame.ButtonCount];
    private Vector2? _pointer;

    private InputScript() { }

    public int LastFrame => _actions.Count == 0 ? 0 : _actions.Keys.Max();

    /// <summary>Lines longer than this many bytes are refused (a file with no line breaks would otherwise be read whole).</summary>
    public const int MaxLineBytes = 4096;

    /// <summary>Files larger than this are refused, so an endless source (a device, a pipe) cannot run the game out of memory.</summary>
    public const long MaxFileBytes = 16 << 20;

    public static InputScript Load(string path)
    {
        switch (FileChecks.KindOf(path))
        {
            case PathKind.Missing: throw new InputScriptException($"input script '{path}' does not exist");
            case PathKind.Directory: throw new InputScriptException($"input script '{path}' is a folder, not a file");
        }
        try
        {
            return Parse(ReadLines(path, "input script", MaxFileBytes), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"input script '{path}' could not be read: {e.Message}");
        }
    }

    /// <summary>The file's lines, read as they are needed, within the line and file limits; each must be UTF-8 text.
    /// <paramref name="what"/> names the kind of file in the errors.</summary>
    internal static IEnumerable<string> ReadLines(string path, string what, long maxFileBytes) =>
        ReadLines(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), path, what, maxFileBytes, null);

    /// <summary>The stream's lines (see above); the stream is closed at the end. With <paramref name="cutLast"/>, a last
    /// line the file ends in without its line break is handed to it (with its number) instead of being read as a line.</summary>
    internal static IEnumerable<string> ReadLines(Stream input, string path, string what, long maxFileBytes, Action<int, string>? cutLast)
    {
        var utf8 = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);
        using Stream stream = input is FileStream { CanSeek: true } ? new BufferedStream(input, 1 << 16) : input;
        byte[] line = new byte[MaxLineBytes];
        int length = 0, number = 1;
        long total = 0;
        for (int b = stream.ReadByte(); ; b = stream.ReadByte())
        {
            if (b >= 0 && ++total > maxFileBytes)
            {
                throw new InputScriptException($"{what} '{path}' is larger than {maxFileBytes >> 20} MB");
            }
            if (b < 0 || b == '\n')
            {
                if (b < 0 && length == 0) yield break;
                if (b < 0 && cutLast != null)
                {
                    cutLast(number, new System.Text.UTF8Encoding(false, false).GetString(line, 0, length));
                    yield break;
                }
                string text;
                try
                {
                    text = utf8.GetString(line, 0, length);
                }
                catch (ArgumentException)
                {
                    throw new InputScriptException($"{path}:{number}: the line is not text (UTF-8)");
                }
                if (text.Any(c => char.IsControl(c) && c is not '\t' and not '\r'))
                {
                    throw new InputScriptException($"{path}:{number}: the line holds control characters; is this a script?");
                }
                yield return text;
                if (b < 0) yield break;
                length = 0;
                number++;
                continue;
            }
            if (length == MaxLineBytes)
            {
                throw new InputScriptException($"{path}:{number}: the line is longer than {MaxLineBytes} bytes");
            }
            line[length++] = (byte)b;
        }
    }

    /// <summary>Parses the lines; a bad line throws naming the file, the line number and the fault.</summary>
    public static InputScript Parse(IEnumerable<string> lines, string fileName = "input script")
    {
        var script = new InputScript();
        ScriptLines.Parse(lines, fileName, script.ParseLine, message => new InputScriptException(message));
        return script;
    }

    /// <summary>Applies this frame's actions after the real source polled into <paramref name="frame"/>.</summary>
    public void Apply(int frameNumber, InputFrame frame)
    {
        if (_actions.TryGetValue(frameNumber, out var list))
        {
            foreach (var a in list) a(frame, this);
        }
        // The real source reports its own held state each poll; scripted holds stay on top of it.
        foreach (Key k in _heldKeys) frame.SetKeyHeld(k, true);
        for (int b = 0; b < _heldButtons.Length; b++)
        {
            if (_heldButtons[b]) frame.SetButtonHeld(b, true);
        }
        if (_pointer is Vector2 p) frame.PointerPosition = p;
    }

    private void ParseLine(string line)
    {
        string[] parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException($"expected 'FRAME ACTION ...', got '{ScriptLines.Shown(line)}'");
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new FormatException($"frame '{ScriptLines.Shown(parts[0])}' must be a whole number from 1");
        string rest = parts.Length > 2 ? parts[2] : "";
        string[] args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        switch (parts[1])
        {
            case "key":
                Need(args, 2, "key NAME down|up|tap");
                if (!KeyNames.TryParse(args[0], out Key key))
                    throw new FormatException($"unknown key '{ScriptLines.Shown(args[0])}'");
                switch (args[1])
                {
                    case "down": At(frame, (f, s) => s.SetKey(f, key, true)); break;
                    case "up": At(frame, (f, s) => s.SetKey(f, key, false)); break;
                    case "tap": At(frame, (f, s) => { s.SetKey(f, key, true); s.SetKey(f, key, false); }); break;
                    default: throw new FormatException($"key state '{ScriptLines.Shown(args[1])}' must be down, up or tap");
                }
                break;
            case "button":
                Need(args, 2, "button 0|1|2 down|up");
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int b) || b >= InputFrame.ButtonCount)
                    throw new FormatException($"button '{ScriptLines.Shown(args[0])}' must be 0, 1 or 2");
                bool down = args[1] switch
                {
                    "down" => true,
                    "up" => false,
                    _ => throw new FormatException($"button state '{ScriptLines.Shown(args[1])}' must be down or up"),
                };
                At(frame, (f, s) => s.SetButton(f, b, down));
                break;
            case "pointer":
                Need(args, 2, "pointer X Y");
                Vector2 p = new(Number(args[0]), Number(args[1]));
                At(frame, (f, s) => s.MoveTo(f, p));
                break;
            case "click":
                Need(args, 2, "click X Y");
                Vector2 c = new(Number(args[0]), Number(args[1]));
                At(frame, (f, s) => { s.MoveTo(f, c); s.SetButton(f, 0, true); });
                At(frame + 1, (f, s) => s.SetButton(f, 0, false));
                break;
            case "type":
                if (rest.Length == 0) throw new FormatException("type needs the text to type");
                At(frame, (f, _) => { foreach (char ch in rest) f.AddChar(ch); });
                break;
            case "scroll":
                Need(args, 1, "scroll DY");
                float dy = Number(args[0]);
                At(frame, (f, _) => f.AddScroll(new Vector2(0, dy)));
                break;
            default:
                throw new FormatException($"unknown action '{ScriptLines.Shown(parts[1])}' (key, button, pointer, click, type, scroll)");
        }
    }

    private static void Need(string[] args, int n, string form)
    {
        if (args.Length != n) throw new FormatException($"expected '{form}'");
    }

    private static float Number(string s) =>
        !float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || float.IsNaN(v)
            ? throw new FormatException($"'{ScriptLines.Shown(s)}' is not a number")
            // Parsing rounds a number past the float range to an infinity: it is a number, too large.
            : float.IsInfinity(v) ? throw new FormatException($"'{ScriptLines.Shown(s)}' is out of range (at most {float.MaxValue:R} either way)")
            : v;

    private void At(int frame, Action<InputFrame, InputScript> action)
    {
        if (!_actions.TryGetValue(frame, out var list)) _actions[frame] = list = [];
        list.Add(action);
    }

    private void SetKey(InputFrame f, Key key, bool down)
    {
        f.AddKeyEvent(key, down);
        f.SetKeyHeld(key, down);
        if (down) _heldKeys.Add(key); else _heldKeys.Remove(key);
    }

    private void SetButton(InputFrame f, int button, bool down)
    {
        f.AddButtonEvent(button, down);
        f.SetButtonHeld(button, down);
        _heldButtons[button] = down;
    }

    private void MoveTo(InputFrame f, Vector2 gamePosition)
    {
        f.AddMotion(gamePosition - (_pointer ?? f.PointerPosition));
        _pointer = gamePosition;
    }
}

public sealed class InputScriptException(string message) : Exception(message);

