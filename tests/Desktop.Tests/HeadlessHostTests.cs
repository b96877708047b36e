using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The host's plain-C# parts: options, input scripts, frame statistics.</summary>
public sealed class HeadlessHostTests
{
    [Theory]
    [InlineData(new string[0], true, null)]
    [InlineData(new[] { "--scene", "Demo", "--width", "800", "--height", "600" }, true, null)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "30", "--frame-report" }, true, null)]
    [InlineData(new[] { "--screenshot", "a.png" }, false, "--screenshot needs --frames N (the frame to capture)")]
    [InlineData(new[] { "--scene" }, false, "option --scene needs a value")]
    [InlineData(new[] { "--scene", "--frames", "3" }, false, "option --scene needs a value")]
    [InlineData(new[] { "--width", "10" }, false, "option --width needs a whole number from 64 to 16384")]
    [InlineData(new[] { "--frames", "-3" }, false, "option --frames needs a whole number from 1 to 2147483647")]
    [InlineData(new[] { "--frames", "5000000" }, true, null)]
    [InlineData(new[] { "--data-dir", "" }, false, "option --data-dir needs a folder name, not an empty text")]
    [InlineData(new[] { "--scene", " " }, false, "option --scene needs a scene name, not an empty text")]
    [InlineData(new[] { "--screenshot", "shot", "--frames", "3" }, false, "option --screenshot needs a file name ending in .png, not 'shot'")]
    [InlineData(new[] { "--screenshot", "/tmp", "--frames", "3" }, false, "option --screenshot needs a file name ending in .png, not '/tmp'")]
    [InlineData(new[] { "--fullscreen" }, false, "unknown option '--fullscreen' (see --help)")]
    public void Options_parse_or_explain_the_fault(string[] args, bool ok, string? error)
    {
        HostOptions? o = HostOptions.Parse(args, out string? message);
        Assert.Equal(ok, o != null);
        Assert.Equal(error, message);
    }

    [Fact]
    public void Options_carry_their_values()
    {
        HostOptions o = HostOptions.Parse(["--scene", "Stress", "--width", "1024", "--height", "576", "--screenshot", "s.png", "--frames", "9", "--data-dir", "/tmp/x", "--input", "in.txt"], out _)!;
        Assert.Equal(("Stress", 1024, 576, "s.png", 9, "/tmp/x", "in.txt"), (o.Scene, o.Width, o.Height, o.ScreenshotPath, o.Frames, o.DataDir, o.InputScript));
    }

    [Theory]
    [InlineData("0 key F1 tap", "script:1: frame '0' must be a whole number from 1")]
    [InlineData("x key F1 tap", "script:1: frame 'x' must be a whole number from 1")]
    [InlineData("3 key Flurb down", "script:1: unknown key 'Flurb'")]
    [InlineData("3 key 1 down", "script:1: unknown key '1'")]
    [InlineData("3 key A sideways", "script:1: key state 'sideways' must be down, up or tap")]
    [InlineData("3 button 3 down", "script:1: button '3' must be 0, 1 or 2")]
    [InlineData("3 pointer 10", "script:1: expected 'pointer X Y'")]
    [InlineData("3 click 10 NaN", "script:1: 'NaN' is not a number")]
    [InlineData("3 jump", "script:1: unknown action 'jump' (key, button, pointer, click, type, scroll)")]
    public void Bad_input_script_lines_name_the_line_and_the_fault(string line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(["# header", line], "script"));
        Assert.Equal(message.Replace("script:1", "script:2"), e.Message);
    }

    [Fact]
    public void An_input_script_plays_through_the_engine_input_at_its_frames()
    {
        InputScript script = InputScript.Parse([
            "2 key Space tap",
            "3 click 100 50",
            "5 key LeftShift down",
            "7 key LeftShift up",
            "5 type hi",
        ]);
        using var world = new World(new WorldOptions { InputSource = new ScriptedOverlaySource(new NullInputSource(640, 360), script) });
        var seen = new List<string>();
        for (int frame = 1; frame <= 8; frame++)
        {
            world.Step(1 / 60f);
            Input i = world.Input;
            if (i.KeyDown(Key.Space)) seen.Add($"{frame}:space");
            if (i.PointerDown) seen.Add($"{frame}:down@{i.PointerPosition.X},{i.PointerPosition.Y}");
            if (i.PointerUp) seen.Add($"{frame}:up");
            if (i.KeyHeld(Key.LeftShift)) seen.Add($"{frame}:shift");
            if (i.TypedText.Length > 0) seen.Add($"{frame}:typed {i.TypedText}");
        }
        Assert.Equal(["2:space", "3:down@100,50", "4:up", "5:shift", "5:typed hi", "6:shift"], seen);
    }

    [Fact]
    public void Frame_times_report_median_and_99th_percentile_after_the_warm_up()
    {
        var t = new FrameTimes(capacity: 1000, skipFirst: 3);
        foreach (double ms in new[] { 500.0, 400, 300 }) t.Add(ms); // warm-up frames, not counted
        for (int i = 1; i <= 100; i++) t.Add(i);
        Assert.Equal(100, t.Count);
        Assert.Equal(50, t.Percentile(50));
        Assert.Equal(99, t.Percentile(99));
        Assert.Equal(100, t.Percentile(100));
        Assert.True(double.IsNaN(new FrameTimes().Percentile(50)));
    }
}
