/*
 * Runs the built game as a child process and judges it from outside, by exit code, captured
 * output, log file and screenshot pixels. Options go in as arguments; environment changes go in as
 * a dictionary in which a null value removes the variable from the child. The tests wait for the
 * process to end before they check its output or pictures, since these are complete only then.
 * Screenshots must be copied out while the GameProcess is still alive, because disposing it
 * deletes its data folder.
 */
using Engine;

namespace Desktop.Tests;

/// <summary>The executable's options, start-up failures and scripted runs.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExecutableTests
{
    [Fact]
    public void List_scenes_prints_the_build_list_without_a_window()
    {
        using var game = GameProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--list-scenes");
        Assert.Equal(0, game.WaitForExit());
        string[] lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Every entry of the build list, by build index, in order.
        SceneRegistry registry = GameScenes.CreateRegistry();
        // FirstOrDefault yields '\0' for a line of blanks, which is no digit, so such a line
        // neither throws nor counts. The count catches surplus entries, which the loop below would
        // miss.
        Assert.Equal(registry.Count, lines.Count(l => char.IsDigit(l.TrimStart().FirstOrDefault())));
        foreach (SceneEntry e in registry.Entries)
        {
            // The name stands apart from its description by at least two spaces, the longest too.
            Assert.Contains(lines, l => l.TrimStart().StartsWith($"{e.BuildIndex}  {e.Name}  ", StringComparison.Ordinal) && l.Contains(e.Description, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// In these rows exit code 2 goes with a rejected option or value, and 1 with a display or
    /// input file that fails when used. /dev/zero never ends and holds no line break, so only the
    /// length limit stops the reading. /dev/urandom differs on every run, so its row fixes the
    /// message only up to the path.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "--frames", "5" }, 1, "error: cannot open the game window: no display")]
    [InlineData(false, new[] { "--scene", "Nowhere" }, 2, "error: no scene named 'Nowhere'")]
    [InlineData(false, new[] { "--frames", "zero" }, 2, "error: option --frames needs a whole number")]
    [InlineData(false, new[] { "--bogus" }, 2, "error: unknown option '--bogus'")]
    [InlineData(false, new[] { "--input", "/no/such/script.txt" }, 1, "error: input script '/no/such/script.txt' does not exist")]
    [InlineData(false, new[] { "--input", "/dev/zero" }, 1, "error: /dev/zero:1: the line is longer than 4096 bytes")]
    [InlineData(false, new[] { "--input", "/dev/urandom" }, 1, "error: /dev/urandom:")]
    [InlineData(false, new[] { "--data-dir", "" }, 2, "error: option --data-dir needs a folder name, not an empty text")]
    [InlineData(false, new[] { "--screenshot", "shot", "--frames", "3" }, 2, "error: option --screenshot needs a file name ending in .png")]
    public void Start_failures_print_one_error_line_and_exit_non_zero(bool withoutDisplay, string[] args, int code, string message)
    {
        var environment = withoutDisplay ? new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null } : null;
        using var game = GameProcess.Start(environment, args);
        // WaitForExit also drains the redirected streams, so the error line has arrived before
        // Output is read.
        Assert.Equal(code, game.WaitForExit());
        string[] errors = game.Output.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
        Assert.Single(errors);
        Assert.StartsWith(message, errors[0]);
        // .NET starts stack trace lines this way, so an exception printed in full fails here.
        Assert.DoesNotContain("   at ", game.Output);
    }

    [Fact]
    public void A_scripted_input_file_opens_the_controls_and_statistics_overlays()
    {
        using var game = GameProcess.Start("--scene", "Demo", "--input", WriteScript("5 key F1 tap", "6 key F3 tap"),
            "--screenshot", "overlays.png", "--frames", "60");
        Assert.Equal(0, game.WaitForExit());
        var png = PngImage.Load(game.KeepScreenshot("overlays.png"));
        // Down the right-hand side under the back button: the statistics box (66..164), then the
        // controls panel below it, both dark, the worst-frame line and the heading amber.
        bool dark((byte R, byte G, byte B) p) => p.R < 45 && p.G < 45 && p.B < 55;
        bool amber((byte R, byte G, byte B) p) => p.R > 200 && p.G > 140 && p.B < 110;
        // The numbers are left, top, width and height: 70 + 88 = 158 stays inside the box's
        // 66..164. The text drawn on the panel is not dark, hence 0.6 and not 1.
        Assert.True(png.Fraction(990, 70, 270, 88, dark) > 0.6, "no statistics panel");
        // Letters are thin: 0.02 of 270 x 20 is 108 pixels.
        Assert.True(png.Fraction(990, 114, 270, 20, amber) > 0.02, "no worst-frame line");
        Assert.True(png.Fraction(900, 180, 360, 150, dark) > 0.6, "no controls panel");
        Assert.True(png.Fraction(880, 182, 200, 22, amber) > 0.02, "no controls heading");
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void F2_shows_the_selection_drawings_as_lines()
    {
        using var game = GameProcess.Start("--scene", "Demo", "--input", WriteScript("5 key F2 tap"), "--screenshot", "gizmos.png", "--frames", "40");
        Assert.Equal(0, game.WaitForExit());
        // The same run without the key is the control: it shows that the magenta comes from F2 and
        // not from the scene.
        using var plain = GameProcess.Start("--scene", "Demo", "--screenshot", "plain.png", "--frames", "40");
        Assert.Equal(0, plain.WaitForExit());
        static bool magenta((byte R, byte G, byte B) p) => p.R > 200 && p.G < 90 && p.B > 180;
        // The glass sphere's wire box, around x 850..1000, y 330..500 at 1280 x 720.
        Assert.True(PngImage.Load(game.KeepScreenshot("gizmos.png")).Fraction(820, 300, 220, 230, magenta) > 0.005, "no wire box with F2");
        Assert.Equal(0, PngImage.Load(plain.KeepScreenshot("plain.png")).Fraction(820, 300, 220, 230, magenta));
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Escape_belongs_to_the_game_and_does_not_close_the_window()
    {
        // The run has to outlast the one-second pause below, then end by itself; 240 frames take 4
        // s at 60 a second.
        using var game = GameProcess.Start("--scene", "Demo", "--frames", "240");
        game.WaitForLog("Window ready");
        XInput.Key(XInput.FindWindow("Tinkerbox", game), "Escape");
        Thread.Sleep(1000);
        Assert.False(game.HasExited, "Escape closed the window:\n" + game.Output);
        Assert.Equal(0, game.WaitForExit());
        Assert.Empty(game.ErrorLines());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sounds_play_through_a_device_when_one_opens_and_the_game_runs_silent_when_none_does(bool withDevice)
    {
        // An ALSA null device stands in for a sound card; a sound server address with nothing
        // behind it and no ALSA configuration make a machine with neither.
        string config = WriteScript("pcm.!default { type null }");
        // With a device, PULSE_SERVER keeps the test's own value; if that is unset, the null
        // leaves it unset in the child too.
        var environment = new Dictionary<string, string?>
        {
            ["ALSA_CONFIG_PATH"] = withDevice ? config : "/nonexistent-alsa.conf",
            ["PULSE_SERVER"] = withDevice ? Environment.GetEnvironmentVariable("PULSE_SERVER") : "unix:/nonexistent/pulse-socket",
        };
        using var game = GameProcess.Start(environment, "--scene", "Demo", "--frames", "60");
        Assert.Equal(0, game.WaitForExit());
        // Expected in both cases, so this line alone does not prove that a device opened; the next
        // check tells the two apart.
        Assert.Contains("Sound played: pop", game.LogText);
        Assert.Equal(!withDevice, game.LogText.Contains("Audio: no sound device could be opened; running silent", StringComparison.Ordinal));
        Assert.Empty(game.ErrorLines());
    }

    private static string WriteScript(params string[] lines)
    {
        // The GUID keeps tests from overwriting one another's file. The full path matters because
        // the game runs in a different working folder, one that Start creates only after the
        // script is written.
        string path = Path.Combine(Path.GetTempPath(), $"input-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }
}
