using System.Globalization;

namespace Engine.Desktop;

/// <summary>The executable's command line. Unknown or malformed options are errors, never ignored.</summary>
public sealed record HostOptions
{
    public const string Usage = """
        Options:
          --scene NAME          start in the named scene instead of the title scene
          --list-scenes         print every scene with its build index and description, then exit
          --width N --height N  window size in pixels (default 1280 x 720)
          --screenshot FILE     write a PNG of frame N (see --frames) and exit
          --frames N            run N frames, then exit
          --input FILE          play a scripted input file (see the README for its format)
          --frame-report        print the median and 99th percentile frame time (and of its
                                update, draw and wait parts) and the worst frame at exit
          --fixed-step          advance the game by 1/60 s every frame whatever the clock says,
                                so a screenshot of frame N shows the same moment on every run
          --data-dir DIR        per-user data folder (preferences, save file, log)
          --help                print this text
        """;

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

    /// <summary>Parses the arguments; on failure returns null and a one-line error.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--list-scenes": o = o with { ListScenes = true }; break;
                case "--frame-report": o = o with { FrameReport = true }; break;
                case "--fixed-step": o = o with { FixedStep = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--scene" or "--screenshot" or "--input" or "--data-dir":
                    string? s = Value();
                    if (s == null) { error = $"option {a} needs a value"; return null; }
                    o = a switch
                    {
                        "--scene" => o with { Scene = s },
                        "--screenshot" => o with { ScreenshotPath = s },
                        "--input" => o with { InputScript = s },
                        _ => o with { DataDir = s },
                    };
                    break;
                case "--width" or "--height" or "--frames":
                    string? n = Value();
                    int min = a == "--frames" ? 1 : 64;
                    if (n == null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > 16384)
                    {
                        error = $"option {a} needs a whole number from {min} to 16384";
                        return null;
                    }
                    o = a switch
                    {
                        "--width" => o with { Width = v },
                        "--height" => o with { Height = v },
                        _ => o with { Frames = v },
                    };
                    break;
                default:
                    error = $"unknown option '{a}' (see --help)";
                    return null;
            }
        }
        if (o.ScreenshotPath != null && o.Frames == null)
        {
            error = "--screenshot needs --frames N (the frame to capture)";
            return null;
        }
        return o;
    }
}
