/*
 * Checks the host's parts that need no window by feeding them small, exact inputs. Option and
 * input-script tests compare the wording of a refusal as well as the refusal itself, so a changed
 * message breaks them. Recording tests write a file with the real recorder, damage or replace it,
 * and load it through SessionRecording.LoadReplay. Timing tests add made-up frame splits whose
 * percentiles can be worked out by hand. File-based tests use GUID or temporary-folder names,
 * which keeps parallel runs apart, and the truncation test attaches a sink to the shared Log, so
 * it must detach it again.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The host's plain-C# parts: options, input scripts, frame statistics.</summary>
public sealed class HeadlessHostTests
{
    /// <summary>
    /// The error column is null exactly where parsing succeeds. The row with --scene followed by
    /// --frames shows that a following option is not swallowed as a value, while -3 after --frames
    /// is taken as a value and fails the range check instead.
    /// </summary>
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
    [InlineData(new[] { "--replay", "r.txt", "--data-dir", "/tmp/d" }, false, "--replay plays in a data folder of its own: leave out --data-dir")]
    public void Options_parse_or_explain_the_fault(string[] args, bool ok, string? error)
    {
        // Failure is reported by a null result plus a message, not by an exception, so both halves
        // are checked: options without a message, or a message without options.
        HostOptions? o = HostOptions.Parse(args, out string? message);
        Assert.Equal(ok, o != null);
        Assert.Equal(error, message);
    }

    [Fact]
    public void Options_carry_their_values()
    {
        // Each value differs from the others, so two options stored in each other's property would
        // show up in the tuple comparison.
        HostOptions o = HostOptions.Parse(["--scene", "Stress", "--width", "1024", "--height", "576", "--screenshot", "s.png", "--frames", "9", "--data-dir", "/tmp/x", "--input", "in.txt"], out _)!;
        Assert.Equal(("Stress", 1024, 576, "s.png", 9, "/tmp/x", "in.txt"), (o.Scene, o.Width, o.Height, o.ScreenshotPath, o.Frames, o.DataDir, o.InputScript));
    }

    /// <summary>
    /// Key names are matched strictly: lower case, digits, comma-joined lists and None are refused,
    /// although Enum.Parse style parsing would accept several of them. The very long action name
    /// must come back shortened with an ellipsis, which keeps the message to a readable length.
    /// </summary>
    [Theory]
    [InlineData("0 key F1 tap", "script:1: frame '0' must be a whole number from 1")]
    [InlineData("x key F1 tap", "script:1: frame 'x' must be a whole number from 1")]
    [InlineData("3 key Flurb down", "script:1: unknown key 'Flurb'")]
    [InlineData("3 key 1 down", "script:1: unknown key '1'")]
    [InlineData("3 key KeypadPeriod,Keypad9 tap", "script:1: unknown key 'KeypadPeriod,Keypad9'")]
    [InlineData("3 key A,B down", "script:1: unknown key 'A,B'")]
    [InlineData("3 key None down", "script:1: unknown key 'None'")]
    [InlineData("3 key a down", "script:1: unknown key 'a'")]
    [InlineData("3 jump" + "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx",
        "script:1: unknown action 'jumpxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx…' (key, button, pointer, click, type, scroll)")]
    [InlineData("3 key A sideways", "script:1: key state 'sideways' must be down, up or tap")]
    [InlineData("3 button 3 down", "script:1: button '3' must be 0, 1 or 2")]
    [InlineData("3 pointer 10", "script:1: expected 'pointer X Y'")]
    [InlineData("3 click 10 NaN", "script:1: 'NaN' is not a number")]
    [InlineData("3 jump", "script:1: unknown action 'jump' (key, button, pointer, click, type, scroll)")]
    public void Bad_input_script_lines_name_the_line_and_the_fault(string line, string message)
    {
        // The comment line in front moves the faulty line to number 2, so the expected text is
        // rewritten from script:1 to script:2. This proves that comment lines are counted, and the
        // number matches what an editor shows.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(["# header", line], "script"));
        Assert.Equal(message.Replace("script:1", "script:2"), e.Message);
    }

    /// <summary>
    /// The second column is the end of the message, beginning with the line number where one line
    /// is at fault. The size and folder cases concern the whole file and carry no number.
    /// </summary>
    [Theory]
    [InlineData("oversized", "is larger than 16 MB")]
    [InlineData("long line", ":2: the line is longer than 4096 bytes")]
    [InlineData("binary", ":1: the line is not text (UTF-8)")]
    [InlineData("control", ":1: the line holds control characters; is this a script?")]
    [InlineData("folder", "is a folder, not a file")]
    public void Input_scripts_beyond_the_limits_are_refused_with_one_clear_message(string kind, string fault)
    {
        string path = Path.Combine(Path.GetTempPath(), $"limits-{Guid.NewGuid():N}.txt");
        try
        {
            switch (kind)
            {
                // 4,300 lines of 4,002 characters plus a line break come to over 17.2 million
                // bytes, past 16 MB (16,777,216), while each line stays below the 4,096-byte line
                // limit.
                case "oversized":
                    // Comment lines only: the size alone is the fault.
                    File.WriteAllLines(path, Enumerable.Repeat("# " + new string('x', 4000), 4300));
                    break;
                case "long line":
                    File.WriteAllText(path, "1 key A tap\n1 type " + new string('a', 5000) + "\n");
                    break;
                case "binary":
                    File.WriteAllBytes(path, [0x31, 0x20, 0xC3, 0x28, 0x0A]);
                    break;
                case "control":
                    // The bell character is valid UTF-8, so this line gets past the text check and
                    // reaches the one for control characters.
                    File.WriteAllText(path, "1 type \u0007\n");
                    break;
                default:
                    Directory.CreateDirectory(path);
                    break;
            }
            var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.Contains(path, e.Message);
            Assert.EndsWith(fault, e.Message);
        }
        finally
        {
            // File.Delete throws on a folder, so the folder case needs its own branch.
            if (Directory.Exists(path)) Directory.Delete(path); else File.Delete(path);
        }
    }

    [Fact]
    public void A_screenshot_path_that_is_a_folder_is_refused_before_the_run()
    {
        // The name ends in .png so that it passes the file-name check; otherwise that earlier
        // message would hide the folder check tested here.
        string folder = Directory.CreateTempSubdirectory("shot-").FullName + ".png";
        Directory.CreateDirectory(folder);
        Assert.Null(HostOptions.Parse(["--screenshot", folder, "--frames", "3"], out string? error));
        Assert.Equal($"option --screenshot names '{folder}', which is a folder", error);
        Directory.Delete(folder);
    }

    [Fact]
    public void An_input_script_plays_through_the_engine_input_at_its_frames()
    {
        // The last two lines are out of frame order on purpose: typing at frame 5 comes after the
        // release at frame 7 and must still play at 5.
        InputScript script = InputScript.Parse([
            "2 key Space tap",
            "3 click 100 50",
            "5 key LeftShift down",
            "7 key LeftShift up",
            "5 type hi",
        ]);
        using var world = new World(new WorldOptions { InputSource = new InputDevices(new NullInputSource(640, 360), script) });
        var seen = new List<string>();
        for (int frame = 1; frame <= 8; frame++)
        {
            // Input is read after the step, so each entry describes the frame just played. Within
            // a frame, entries follow the order of the ifs below, which is why shift comes before
            // typed at frame 5.
            world.Step(1 / 60f);
            Input i = world.Input;
            if (i.KeyDown(Key.Space)) seen.Add($"{frame}:space");
            if (i.PointerDown) seen.Add($"{frame}:down@{i.PointerPosition.X},{i.PointerPosition.Y}");
            if (i.PointerUp) seen.Add($"{frame}:up");
            if (i.KeyHeld(Key.LeftShift)) seen.Add($"{frame}:shift");
            if (i.TypedText.Length > 0) seen.Add($"{frame}:typed {i.TypedText}");
        }
        // A tap gives a single key-down frame, a click is released one frame after its press, and
        // a key let go at frame 7 is no longer held in that frame.
        Assert.Equal(["2:space", "3:down@100,50", "4:up", "5:shift", "5:typed hi", "6:shift"], seen);
    }

    [Fact]
    public void Frame_times_report_median_99th_percentile_and_worst_of_each_part_after_the_warm_up()
    {
        // The first three frames are dropped before anything is stored, so 103 additions leave a
        // count of 100.
        var t = new FrameTimes(capacity: 1000, skipFirst: 3);
        foreach (double ms in new[] { 500.0, 400, 300 }) t.Add(new FrameSplit(ms, 0, 0)); // warm-up frames, not counted
        // The three parts of frame i add up to i ms, except frame 40, whose 4 + 8 + 200 makes 212
        // ms. Sorted totals are therefore 1 to 39, 41 to 100, then 212: rank 50 is 51 and rank 99
        // is 100. Each part is ranked by itself, so the update median stays at 5.
        for (int i = 1; i <= 100; i++) t.Add(new FrameSplit(i * 0.1, i * 0.2, i == 40 ? 200 : i * 0.7));
        Assert.Equal(100, t.Count);
        Assert.Equal(51, t.Percentile(50), 9); // frame 40 (212 ms) sits at the top
        Assert.Equal(100, t.Percentile(99), 9);
        Assert.Equal(5, t.UpdatePercentile(50), 9);
        Assert.Equal(19.8, t.DrawPercentile(99), 9);
        Assert.Equal(35.7, t.WaitPercentile(50), 9); // the one slow wait moves the median up one rank
        // Worst is the split of the single slowest frame, not the maximum of each part: its draw
        // time is 8 although frame 100 drew for 20.
        Assert.Equal(new FrameSplit(4, 8, 200), t.Worst);
        string report = t.Report();
        foreach (string part in new[] { "median 51.00 ms, 99th percentile 100.00 ms", "update median 5.00 ms, 99th percentile 9.90 ms", "draw median 10.00 ms",
            "wait median 35.70 ms, 99th percentile 70.00 ms", "worst frame 212.00 ms (update 4.00, draw 8.00, wait 200.00)" })
        {
            Assert.Contains(part, report);
        }
        // With no frames the percentile is NaN instead of an exception, and the report explains
        // why it has no figures. The 10 in that text is the default warm-up count.
        Assert.True(double.IsNaN(new FrameTimes().Percentile(50)));
        Assert.Equal("Frame report: no frames after the first 10 (run more frames)", new FrameTimes().Report());
    }

    [Theory]
    [InlineData("line", "the line is longer than 4096 bytes")]
    [InlineData("bad", "unknown action")]
    [InlineData("empty", "holds no frames")]
    [InlineData("key list", ":2: unknown key 'KeypadPeriod,Keypad9'")]
    [InlineData("folder", "the recording '{file}' is a folder, not a file")]
    [InlineData("missing", "the recording '{file}' does not exist")]
    [InlineData("huge", "the recording '{file}' is larger than 256 MB")]
    public void A_recording_that_cannot_be_replayed_is_refused_in_one_line(string kind, string fault)
    {
        // In the missing case nothing is created at this path, and the cleanup still works because
        // File.Delete accepts a file that does not exist.
        string file = Path.Combine(Path.GetTempPath(), $"recording-{Guid.NewGuid():N}.txt");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(file); break;
            case "missing": break;
            // Sparse: it takes no room, and is refused by its size before a byte is read.
            case "huge": using (var f = File.Create(file)) f.SetLength(SessionRecording.MaxRecordingBytes + 1); break;
            default:
                File.WriteAllText(file, kind switch
                {
                    "line" => new string('x', 5000),
                    "bad" => "1 dt 0.016\n1 teleport 1 2\n",
                    "key list" => "1 dt 0.016\n1 key KeypadPeriod,Keypad9 down\n",
                    _ => "# nothing recorded\n0 seed 1\n",
                });
                break;
        }
        // Parsing only takes the path; opening and judging the recording is left to LoadReplay,
        // which is where the exception is expected.
        var options = HostOptions.Parse(["--replay", file], out _)!;
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The bound of 4 << 20 is 4 MiB, far below the 256 MB of the huge file, so reading that
        // file into memory before refusing it would fail the test.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<DesktopStartException>(() => SessionRecording.LoadReplay(options));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 4 << 20, "the refusal read the file");
        // Attribute arguments must be constants, so the path, new in each run, is put in place of
        // {file} here.
        Assert.Contains(fault.Replace("{file}", file), e.Message);
        if (Directory.Exists(file)) Directory.Delete(file);
        else File.Delete(file);
    }

    /// <summary>A recording as the game writes one: large stored settings, then frames of pointer motion and keys.</summary>
    private static byte[] Recorded(int frames, out byte[] preferences)
    {
        // 300 entries make 9,381 bytes of JSON, more than twice the 4,096-byte line limit, so the
        // settings cannot fit in a single line of the recording.
        preferences = System.Text.Encoding.UTF8.GetBytes("{" + string.Join(",", Enumerable.Range(0, 300).Select(i => $"\"key{i}\":{{\"string\":\"value {i}\"}}")) + "}");
        var bytes = new MemoryStream();
        var source = new ScriptedInputSource();
        // StreamWriter buffers its text, so the bytes are taken only after this block has disposed
        // the recorder.
        using (var recorder = new InputRecorder(source, new StreamWriter(bytes, leaveOpen: true), 42, "Title", preferences))
        {
            for (int i = 1; i <= frames; i++)
            {
                // The source is changed before Poll reads it. Position and frame time differ in
                // each frame, and keys are tapped in every fourth one, so frames 4, 8 and 12 of a
                // 12-frame recording hold extra lines.
                source.MovePointer(i * 3.25f, 700 - i);
                if (i % 4 == 0) source.TapKey(Key.KeypadPeriod);
                recorder.BeginFrame(1 / 60f + i * 1e-4f);
                recorder.Poll(new InputFrame());
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void Everything_the_recorder_writes_replays_and_a_recording_cut_anywhere_plays_its_whole_frames_after_one_warning()
    {
        byte[] whole = Recorded(12, out byte[] preferences);
        Assert.True(preferences.Length > 7000, "the stored settings are larger than a line may be");
        string file = Path.Combine(Path.GetTempPath(), $"recording-{Guid.NewGuid():N}.txt");
        var options = HostOptions.Parse(["--replay", file], out _)!;
        File.WriteAllBytes(file, whole);
        InputReplay full = SessionRecording.LoadReplay(options)!;
        Assert.Equal((12, 42, "Title"), (full.Frames, full.Seed, full.Scene));
        Assert.Equal(preferences, full.Preferences);

        // Where each frame's lines end in the file: a cut inside frame N leaves frames 1 to N-1.
        string text = System.Text.Encoding.UTF8.GetString(whole);
        // The leading line break keeps "1 dt" from matching inside "11 dt", and + 1 steps over it
        // to the frame's first digit. These character positions are used as byte offsets below,
        // which holds only while the recording is plain ASCII.
        int[] frameStarts = [.. Enumerable.Range(1, 12).Select(n => text.IndexOf($"\n{n} dt ", StringComparison.Ordinal) + 1)];
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            // The variable cut is the number of bytes kept. It runs from the start of frame 10
            // through the last frames, where frame numbers have two digits and a cut can fall
            // between them.
            for (int cut = frameStarts[9]; cut < whole.Length - 1; cut++)
            {
                File.WriteAllBytes(file, whole[..cut]);
                // The frame in which the cut falls is started but not whole, hence - 1. At the
                // start of frame 10, ten starts are counted and nine whole frames remain.
                int wholeFrames = frameStarts.Count(start => start <= cut) - 1;
                bool atLineEnd = whole[cut - 1] == '\n';
                InputReplay replay = SessionRecording.LoadReplay(options)!;
                // Cut mid-line: never a frame that lost lines, and at most the frame before the cut given up when the
                // cut text could start either ("1" of "10 window" or of "11 dt"). Cut at a line break: all it holds.
                if (atLineEnd) Assert.InRange(replay.Frames, wholeFrames, wholeFrames + 1);
                else Assert.InRange(replay.Frames, wholeFrames - 1, wholeFrames);
                if (!atLineEnd)
                {
                    // Filtering by the file's path ignores warnings that other tests send to the
                    // shared Log, and Single demands exactly one for this load.
                    string warning = Assert.Single(capture.Lines(LogLevel.Warning), l => l.Contains(file, StringComparison.Ordinal));
                    Assert.Contains($"the replay plays the {replay.Frames} whole frames before it", warning);
                }
                // Without this, the next cut would find the warning of this one as well and Single
                // would fail.
                capture.Clear();
            }
        }
        finally
        {
            // The sink is registered on the shared Log, so it is removed even when an assertion
            // fails; otherwise it would go on collecting other tests' messages.
            Log.RemoveSink(capture);
            File.Delete(file);
        }
    }

    [Fact]
    public void A_run_longer_than_the_capacity_keeps_the_most_recent_frames()
    {
        // The second four frames overwrite the first four, leaving 1 to 4 ms. Their median by rank
        // is 2, while the worst frame, 90 ms, is remembered for the whole run.
        var t = new FrameTimes(capacity: 4, skipFirst: 0);
        foreach (double ms in new[] { 90.0, 80, 70, 60, 1, 2, 3, 4 }) t.Add(new FrameSplit(ms, 0, 0));
        Assert.Equal(4, t.Count);
        Assert.Equal(4, t.Percentile(100), 9); // the slow early frames have been overwritten
        // The report still counts every frame of the run, and says what the percentiles cover.
        Assert.Equal(8, t.Recorded);
        Assert.StartsWith("Frame report: 8 frames (percentiles of the last 4), median 2.00 ms", t.Report());
        Assert.Contains("worst frame 90.00 ms", t.Report());
    }

    [Fact]
    public void Recent_frames_give_the_worst_of_the_last_second_and_forget_older_ones()
    {
        var r = new RecentFrames();
        Assert.Equal(default, r.Worst(0));
        r.Add(100, new FrameSplit(1, 2, 40)); // a hitch
        // These frames end at 100 + 59 x 16.7 = 1085.3 ms. Asked at 1000, the one-second window
        // still holds the hitch at 100 (1 + 2 + 40 = 43 ms); asked at 1101 it begins at 101 and
        // only 16.7 ms frames are left.
        for (int i = 1; i <= 59; i++) r.Add(100 + i * 16.7, new FrameSplit(1, 2, 13.7));
        Assert.Equal(43, r.Worst(1000).TotalMs, 9);
        Assert.Equal(16.7, r.Worst(1101).TotalMs, 9); // the hitch ended more than a second ago
        // The mean goes by number of frames, not by time: the last 30 are identical, so a
        // different wait value would mean that the hitch slipped in.
        FrameSplit mean = r.Mean(30);
        Assert.Equal((1.0, 2.0, 13.7), (Math.Round(mean.UpdateMs, 9), Math.Round(mean.DrawMs, 9), Math.Round(mean.WaitMs, 9)));
        // More frames than the ring holds: it keeps the newest, and a worst among them still shows.
        for (int i = 0; i < RecentFrames.Capacity + 5; i++) r.Add(2000 + i * 0.1, new FrameSplit(i == RecentFrames.Capacity ? 9 : 0, 0, 1));
        // The window reaches back to 1060, where two of the earlier 16.7 ms frames would still
        // count. Getting 10 (9 + 0 + 1) shows that the full ring has dropped them.
        Assert.Equal(10, r.Worst(2060).TotalMs, 9);
    }
}
