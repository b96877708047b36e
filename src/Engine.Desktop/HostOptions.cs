using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// The executable's command line. Unknown or malformed options are errors, never ignored. Each
/// option is one row of <see cref="Table"/> (its name, whether it takes a value, and how it sets
/// and checks that value); rules between options are rows of <see cref="Rules"/>.
/// </summary>
public sealed record HostOptions
{
    /// <summary>The largest window side accepted.</summary>
    public const int MaxWindowSize = 16384;

    public const string Usage = """
        Options:
          --scene NAME          start in the named scene instead of the title scene
          --list-scenes         print every scene with its build index and description, then exit
          --width N --height N  window size in pixels (default 1280 x 720, at most 16384)
          --screenshot FILE     write a PNG (FILE ends in .png) of frame N (see --frames) and exit
          --frames N            run N frames (any whole number from 1), then exit
          --input FILE          play a scripted input file (see the README for its format)
          --frame-report        print the median and 99th percentile frame time (and of its
                                update, draw and wait parts) and the worst frame at exit
          --fixed-step          advance the game by 1/60 s every frame whatever the clock says,
                                so a screenshot of frame N shows the same moment on every run
          --data-dir DIR        per-user data folder (preferences, save file, log)
          --record FILE         write everything the window reports, frame by frame, for --replay
          --replay FILE         play a recording back exactly (its scene, seed, settings and frame times)
                                in a data folder of its own, removed at the end (not with --data-dir)
          --help                print this text
        """;

    /// <summary>
    /// Null in the nullable properties means the option was not given, which is what Rules tests;
    /// Width and Height start at their defaults, so they cannot show that.
    /// </summary>
    public string? Scene { get; init; }
    public bool ListScenes { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    public string? InputScript { get; init; }
    public bool FrameReport { get; init; }
    public bool FixedStep { get; init; }
    public string? DataDir { get; init; }
    public bool Help { get; init; }
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }

    /// <summary>A bad option value; its message is the one-line error.</summary>
    private sealed class OptionException(string message) : Exception(message);

    /// <summary>
    /// Apply gets the current record and the value text and returns a new record; it throws
    /// OptionException when the value is bad.
    /// </summary>
    private sealed record Option(string[] Names, bool TakesValue, Func<HostOptions, string, HostOptions> Apply);

    private static readonly Option[] Table =
    [
        Flag(["--list-scenes"], o => o with { ListScenes = true }),
        Flag(["--frame-report"], o => o with { FrameReport = true }),
        Flag(["--fixed-step"], o => o with { FixedStep = true }),
        Flag(["--help", "-h"], o => o with { Help = true }),
        Value("--scene", (o, v) => o with { Scene = NotEmpty("--scene", v, "a scene name") }),
        Value("--screenshot", (o, v) => o with { ScreenshotPath = PngPath(v) }),
        Value("--input", (o, v) => o with { InputScript = NotEmpty("--input", v, "a file name") }),
        Value("--data-dir", (o, v) => o with { DataDir = NotEmpty("--data-dir", v, "a folder name") }),
        Value("--width", (o, v) => o with { Width = Whole("--width", v, 64, MaxWindowSize) }),
        Value("--height", (o, v) => o with { Height = Whole("--height", v, 64, MaxWindowSize) }),
        Value("--frames", (o, v) => o with { Frames = Whole("--frames", v, 1, int.MaxValue) }),
        Value("--record", (o, v) => o with { RecordPath = NotEmpty("--record", v, "a file name") }),
        Value("--replay", (o, v) => o with { ReplayPath = NotEmpty("--replay", v, "a file name") }),
    ];

    /// <summary>Checks across options, after every option is read: when the first item holds, the second is the error.</summary>
    private static readonly (Func<HostOptions, bool> Broken, string Error)[] Rules =
    [
        (o => o.ScreenshotPath != null && o.Frames == null && o.ReplayPath == null, "--screenshot needs --frames N (the frame to capture)"),
        (o => o.RecordPath != null && o.ReplayPath != null, "--record and --replay cannot be used together"),
        (o => o.ReplayPath != null && (o.Scene != null || o.InputScript != null), "--replay plays its own scene and input: leave out --scene and --input"),
        // A replay plays on the recorded settings in a folder of its own; the player's folder is never touched.
        (o => o.ReplayPath != null && o.DataDir != null, "--replay plays in a data folder of its own: leave out --data-dir"),
    ];

    /// <summary>
    /// Parses the arguments and answers what needs no window (--help, --list-scenes, a bad option or
    /// scene name: printed here). Returns the options of a run to start in <paramref name="firstScene"/>,
    /// or none with the process's <paramref name="exitCode"/>.
    /// </summary>
    public static HostOptions? Start(string[] args, SceneRegistry registry, out int firstScene, out int exitCode)
    {
        firstScene = 0;
        exitCode = 0;
        HostOptions? options = Parse(args, out string? error);
        if (options == null) Console.Error.WriteLine("error: " + error);
        else if (options.Help) Console.WriteLine(Usage);
        else if (options.ListScenes)
        {
            // The names' column as wide as the longest, so no name runs into its description.
            int nameWidth = registry.Entries.Max(e => e.Name.Length) + 2;
            foreach (SceneEntry e in registry.Entries) Console.WriteLine($"{e.BuildIndex,2}  {e.Name.PadRight(nameWidth)}{e.Description}");
        }
        else if (options.Scene != null && registry.Find(options.Scene) == null)
        {
            Console.Error.WriteLine($"error: no scene named '{options.Scene}' (see --list-scenes)");
            options = null;
        }
        else if (registry.Count == 0)
        {
            Console.Error.WriteLine("error: the build list has no scenes");
            options = null;
        }
        else
        {
            firstScene = options.Scene != null ? registry.Find(options.Scene)!.BuildIndex : 0;
            return options;
        }
        exitCode = options == null ? 2 : 0;
        return null;
    }

    /// <summary>Parses the arguments; on failure returns null and a one-line error.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        try
        {
            for (int i = 0; i < args.Count; i++)
            {
                string a = args[i];
                // Names match whole and case-sensitively, so "--Width" and "--width=800" are both
                // unknown options.
                Option option = Array.Find(Table, t => t.Names.Contains(a)) ?? throw new OptionException($"unknown option '{a}' (see --help)");
                string value = "";
                if (option.TakesValue)
                {
                    // A following argument that starts with "--" counts as the next option, so
                    // "--scene --help" reports a missing value. A single dash passes: "--width -5"
                    // gets as far as Whole, which refuses it.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new OptionException($"option {a} needs a value");
                    // Advancing i here keeps the loop from reading the value as an option.
                    value = args[++i];
                }
                // When an option is repeated, the later value replaces the earlier one.
                o = option.Apply(o, value);
            }
        }
        catch (OptionException e)
        {
            error = e.Message;
            return null;
        }
        // The first broken rule wins: --record, --replay and --scene together report the --record
        // clash, not the --scene one.
        foreach ((Func<HostOptions, bool> broken, string message) in Rules)
        {
            if (broken(o))
            {
                error = message;
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Adapts a setter that needs no value to the common Apply shape by dropping the value
    /// argument.
    /// </summary>
    private static Option Flag(string[] names, Func<HostOptions, HostOptions> set) => new(names, false, (o, _) => set(o));

    private static Option Value(string name, Func<HostOptions, string, HostOptions> set) => new([name], true, set);

    /// <summary>
    /// Refuses text that is only white space, but returns accepted text untrimmed, so spaces around
    /// a name are kept.
    /// </summary>
    private static string NotEmpty(string option, string value, string what) =>
        value.Trim().Length > 0 ? value : throw new OptionException($"option {option} needs {what}, not an empty text");

    /// <summary>
    /// Both bounds are included. NumberStyles.None allows digits only, so "+64", " 64" and "64.0"
    /// fail, and a number too big for int fails to parse and gives the same range error. For
    /// --width, 64 passes and 63 does not.
    /// </summary>
    private static int Whole(string option, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new OptionException(FormattableString.Invariant($"option {option} needs a whole number from {min} to {max}"));

    private static string PngPath(string value)
    {
        // Called only for its exception, so a blank name gets its own message before the extension
        // is checked.
        NotEmpty("--screenshot", value, "a file name");
        // Case is ignored, so "shot.PNG" passes.
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new OptionException($"option --screenshot needs a file name ending in .png, not '{value}'");
        }
        // A folder can itself be named "shots.png", so the extension alone does not rule one out.
        // A path that does not exist yet passes.
        if (Directory.Exists(value)) throw new OptionException($"option --screenshot names '{value}', which is a folder");
        return value;
    }
}
