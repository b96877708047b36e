/*
 * Checks the game's audio by comparing two accounts of one run: the report of voices the game
 * asked for and the samples recorded from its sound server. Each test starts server, recording and
 * game in that order, drives the window with X input and pauses, ends the game with a signal, and
 * only then reads the report. Heard puts both accounts on the monotonic clock and turns voices
 * into peaks or Measured values. The first test judges onsets, loudness and leftover sound from
 * those; the second checks the peaks of clicks made while the master gain was 0.
 */
using System.Globalization;
using System.Text;
using Engine;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The game heard through a real sound server: each test starts a PulseAudio server of its own
/// with a null output, records that output while real X input plays, and finds every sound the
/// game's report says it asked for in the recording: at its frame, at its loudness, and silent
/// when it should be.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SoundWindowTests(ITestOutputHelper output)
{
    private const double Frame = 1 / 60.0;
    /// <summary>
    /// Also the base of the measuring threshold: Measure ignores anything below ten times this,
    /// 0.01 or -40 dBFS.
    /// </summary>
    private const float SilentPeak = 0.001f; // -60 dBFS

    [Fact]
    public void Played_with_real_input_every_sound_is_heard_at_its_frame_at_one_loudness_and_none_outlives_its_scene()
    {
        using var server = SoundServer.Start();
        // Recording begins before the game does, so sample 0 lies before every voice in the report
        // and no request falls off the front of the recording.
        using var recording = server.Record();
        string reportPath = Path.Combine(Path.GetTempPath(), $"sound-report-{Guid.NewGuid():N}.txt");
        using (var game = GameProcess.Start(server.Environment(reportPath), "--scene", "Drone"))
        {
            var player = new DroneWindowTests.DronePlayer(game);
            player.UseTheHammer();
            player.TakeOutAllScrews();
            player.Rebuild(crossed: false, screenshots: false);
            game.WaitForLog("Scene loaded: Title", 90);
            // The pauses between actions keep sounds apart. MeasureIsolated only takes a voice
            // with no other from 0.15 s before it to 0.5 s after its clip's length, and this first
            // pause also leaves the stretch that is later checked for silence.
            Thread.Sleep(1500);
            string window = XInput.FindWindow("Tinkerbox", game);
            XInput.Click(window, TitleLayout.SettingsButton.X, TitleLayout.SettingsButton.Y);
            Thread.Sleep(1200);
            XInput.Click(window, TitleLayout.SettingsClose.X, TitleLayout.SettingsClose.Y);
            Thread.Sleep(1200);
            XInput.Click(window, TitleLayout.Entry(4).X, TitleLayout.Entry(4).Y); // the sculpting cave
            game.WaitForLog("Scene loaded: SculptingDungeon", 60);
            Thread.Sleep(2500);
            XInput.Key(window, "space"); // a lump shot
            Thread.Sleep(1500);
            XInput.Key(window, "F5");
            // Waiting for the log line ensures the save is finished before F9 loads it; the sleep
            // after it lets the save sound end before the load sound starts.
            game.WaitForLog("Saved the sculpt");
            Thread.Sleep(1200);
            XInput.Key(window, "F9");
            game.WaitForLog("Loaded the sculpt");
            Thread.Sleep(1500);
            game.Signal(15);
            Assert.Equal(0, game.WaitForExit());
            Assert.Empty(game.ErrorLines());
            Assert.DoesNotContain("running silent", game.LogText);
        }
        SoundReportFile report = SoundReportFile.Read(reportPath);
        // A copy taken while the recorder is still running; the game has exited by now, so its
        // sounds are already behind the end pause.
        float[] samples = recording.Samples();
        var heard = new Heard(report, samples, recording.StartSeconds);

        string[] expected = ["click", "screw", "strike", "snap", "rotor", "pop", "save", "load"];
        List<Measured> measured = heard.MeasureIsolated();
        // Written before the checks below, so the figures are there to read when one of them
        // fails.
        WriteTable(measured, "sound-levels.txt");
        foreach (string name in expected)
        {
            // This also guards the statistics below: with nothing measured, the latency and the
            // gain would be NaN and Max would throw.
            Assert.True(measured.Exists(m => m.Voice.Name == name), $"no '{name}' heard on its own; asked for: {string.Join(", ", report.Voices.Select(v => v.Name))}");
        }

        // Onsets: the output's latency is one for every sound, give or take where in the sound
        // server's buffer period a request lands; each sound's lateness lies within a frame of that
        // common latency (the middle of the lateness range), so none starts a frame off.
        double latency = CommonLatency(measured);
        // The upper bound stays under the 0.45 s lead that Measure allows for a late sound; a
        // longer delay could push a clip's end out of the searched stretch.
        Assert.InRange(latency, 0, 0.4);
        output.WriteLine($"output latency {latency * 1000:0.0} ms; onsets within {measured.Max(m => Math.Abs(m.Onset - m.Voice.Start - latency)) * 1000:0.0} ms of it");
        foreach (Measured m in measured)
        {
            double off = m.Onset - m.Voice.Start - latency;
            Assert.True(Math.Abs(off) <= Frame, $"'{m.Voice.Name}' (frame {m.Voice.Frame}) began {off * 1000:0.0} ms from the common latency {latency * 1000:0} ms");
        }

        // Loudness: each as loud as its clip at the volume asked for, through one common gain,
        // and none more than a few decibels louder than another.
        double gain = Median(measured.Select(m => (double)(m.RmsDb - m.ExpectedRmsDb)));
        // Levels are compared after taking out the median difference, so a volume change that the
        // output applies to all sounds alike does not fail the test. With differences of -6, -6.5
        // and -5 dB the gain is -6, and the sounds are off by 0, -0.5 and 1 dB.
        foreach (Measured m in measured)
        {
            Assert.True(Math.Abs(m.RmsDb - m.ExpectedRmsDb - gain) <= 2, $"'{m.Voice.Name}' at {m.RmsDb:0.0} dB, expected {m.ExpectedRmsDb + gain:0.0} dB");
        }
        // Unlike the check above, this compares the recorded levels themselves, so clips or
        // volumes that are badly balanced fail even when played back faithfully.
        Assert.True(measured.Max(m => m.RmsDb) - measured.Min(m => m.RmsDb) <= 5, "the sounds' loudness spreads more than 5 dB: " + string.Join(", ", measured.Select(m => $"{m.Voice.Name} {m.RmsDb:0.0}")));

        // Leaving the drone's scene ends its rotor loop and everything else it played.
        (string _, int titleFrame, double titleAt) = report.Scenes.First(s => s.Scene == "Title");
        // Single makes it a rule that the whole run asks for exactly one rotor voice; a second
        // one, or none, throws here.
        SoundReportFile.Voice rotor = report.Voices.Single(v => v.Name == "rotor");
        Assert.True(rotor.Loop && rotor.StopFrame >= 0 && rotor.StopFrame <= titleFrame + 1, $"the rotor loop was stopped on frame {rotor.StopFrame}; the title came on frame {titleFrame}");
        // The click on the settings button gives a voice after the title came; without any later
        // voice Min would throw.
        double nextStart = report.Voices.Where(v => v.Start > titleAt).Min(v => v.Start);
        // Report times are moved by the latency to find them in the recording. The stretch starts
        // 50 ms late to let the last buffered sound pass, and stops 10 ms early so the next
        // sound's onset stays out.
        float after = heard.Peak(titleAt + latency + 0.05, nextStart + latency - 0.01);
        Assert.True(after < SilentPeak, $"sound went on after the drone's scene was left: peak {Db(after):0.0} dB");
        File.Delete(reportPath);
    }

    [Fact]
    public void The_sound_switch_and_a_volume_of_0_silence_the_game_at_once_and_are_stored()
    {
        using var server = SoundServer.Start();
        using var recording = server.Record();
        string reportPath = Path.Combine(Path.GetTempPath(), $"sound-report-{Guid.NewGuid():N}.txt");
        using (var game = GameProcess.Start(server.Environment(reportPath)))
        {
            game.WaitForLog("Window ready");
            string window = XInput.FindWindow("Tinkerbox", game);
            Thread.Sleep(1500);
            (int x, int y) settings = TitleLayout.SettingsButton, close = TitleLayout.SettingsClose, sound = TitleLayout.SettingsSwitch(2);
            XInput.Click(window, settings.x, settings.y); // heard
            Thread.Sleep(1200);
            XInput.Click(window, sound.x, sound.y); // sound off
            game.WaitForLog("Setting changed: sound off");
            Thread.Sleep(800);
            XInput.Click(window, close.x, close.y); // not heard
            Thread.Sleep(1200);
            XInput.Click(window, settings.x, settings.y); // not heard
            Thread.Sleep(1200);
            XInput.Click(window, sound.x, sound.y); // sound on again
            game.WaitForLog("Setting changed: sound on");
            Thread.Sleep(800);
            (int x0, int x1, int vy) = TitleLayout.SettingsVolumeTrack;
            // The drag goes 40 pixels beyond the track's left end, so the volume must be held at
            // exactly 0 there, which the stored value confirms.
            XGestures.Drag(window, (x1 - 11, vy), (x0 - 40, vy)); // the handle to the left end: volume 0
            Thread.Sleep(800);
            XInput.Click(window, close.x, close.y); // not heard
            Thread.Sleep(1500);
            game.Signal(15);
            Assert.Equal(0, game.WaitForExit());
            var stored = File.ReadAllText(Path.Combine(game.DataDir, "preferences.json"));
            // The switch was turned on again before the drag, so sound is stored as 1 while the
            // volume is 0. The comparison includes line breaks and indentation, so a change in how
            // the file is laid out breaks it too.
            Assert.Contains("\"settings.sound\": {\n    \"int\": 1", stored.Replace("\r", ""));
            Assert.Contains("\"settings.volume\": {\n    \"float\": 0\n", stored.Replace("\r", ""));
        }
        SoundReportFile report = SoundReportFile.Read(reportPath);
        var heard = new Heard(report, recording.Samples(), recording.StartSeconds);
        List<SoundReportFile.Voice> clicks = report.Voices.Where(v => v.Name == "click").ToList();
        Assert.True(clicks.Count >= 5, $"{clicks.Count} clicks asked for");
        // Shows that the recording picks up clicks at all (0.05 is about -26 dB); without this the
        // silence found below would prove nothing.
        float first = heard.PeakOf(clicks[0], 0.3);
        Assert.True(first > 0.05f, $"the first click was not heard: peak {Db(first):0.0} dB");
        // Chosen by the gain in the report and not by click order: the gain must be 0 at the
        // request and stay 0 for 0.1 s, so a click that comes just as the sound returns is not
        // counted as silenced.
        var silenced = clicks.Where(c => report.LoudestMaster(c.Start, c.Start + 0.1) == 0f).ToList();
        Assert.True(silenced.Count >= 2, "no click was asked for while the sound was off or at 0");
        foreach (SoundReportFile.Voice c in silenced)
        {
            float peak = heard.PeakOf(c, 0.3);
            Assert.True(peak < SilentPeak, $"a click on frame {c.Frame} with the sound off or at 0 was heard at {Db(peak):0.0} dB");
        }
        File.Delete(reportPath);
    }

    private void WriteTable(List<Measured> measured, string file)
    {
        double latency = CommonLatency(measured);
        var sb = new StringBuilder("sound\tpeak dB\tRMS dB\tlength s\tframe\tonset - common latency, ms\n");
        foreach (Measured m in measured)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{m.Voice.Name}\t{m.PeakDb:0.0}\t{m.RmsDb:0.0}\t{m.Length:0.000}\t{m.Voice.Frame}\t{(m.Onset - m.Voice.Start - latency) * 1000:0.0}\n");
        }
        output.WriteLine(sb.ToString());
        string dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, file), sb.ToString());
    }

    /// <summary>
    /// The midpoint of the smallest and largest lateness, which keeps the worst deviation as small
    /// as possible. Lateness of 40, 44 and 60 ms gives 50, so the sounds are off by -10, -6 and 10
    /// ms. NaN when nothing was measured.
    /// </summary>
    private static double CommonLatency(List<Measured> measured)
    {
        double[] late = [.. measured.Select(m => m.Onset - m.Voice.Start)];
        return late.Length == 0 ? double.NaN : (late.Min() + late.Max()) / 2;
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values, not their mean; NaN for no
    /// values.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] v = [.. values.Order()];
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    /// <summary>
    /// Amplitude to decibels, with 1 as 0 dB. The floor of 1e-9 turns pure silence into -180 dB
    /// instead of minus infinity.
    /// </summary>
    private static float Db(double level) => (float)(20 * Math.Log10(Math.Max(level, 1e-9)));

    /// <summary>
    /// Onset is the monotonic time at which the clip's first sample lies in the recording, not when
    /// it becomes audible, so it compares directly with Voice.Start. Length is the clip's, in
    /// seconds.
    /// </summary>
    private sealed record Measured(SoundReportFile.Voice Voice, double Onset, float PeakDb, float RmsDb, float ExpectedRmsDb, float Length);

    /// <summary>The recording lined up with the report on the monotonic clock.</summary>
    private sealed class Heard(SoundReportFile report, float[] samples, double startSeconds)
    {
        private static AudioClip Clip(SoundReportFile.Voice v) => ProceduralSounds.Get(v.Name) ?? throw new InvalidOperationException("unknown clip " + v.Name);

        /// <summary>
        /// A logged stop wins over the clip's length; a loop never stopped counts as playing
        /// forever and so overlaps everything after it.
        /// </summary>
        private double End(SoundReportFile.Voice v) =>
            !double.IsNaN(v.Stop) ? v.Stop : v.Loop ? double.PositiveInfinity : v.Start + Clip(v).Length;

        /// <summary>
        /// Times outside the recording are clamped to its ends. The result can equal
        /// samples.Length, so it serves as an exclusive end but not always as an index.
        /// </summary>
        private int Index(double seconds) => Math.Clamp((int)Math.Round((seconds - startSeconds) * SoundServer.Rate), 0, samples.Length);

        /// <summary>
        /// Covers from up to but not including to, in recording time; an empty range gives 0.
        /// </summary>
        public float Peak(double from, double to)
        {
            float peak = 0f;
            for (int i = Index(from); i < Index(to); i++) peak = Math.Max(peak, Math.Abs(samples[i]));
            return peak;
        }

        /// <summary>The loudest sample from the voice's request to <paramref name="window"/> seconds after its clip would end.</summary>
        public float PeakOf(SoundReportFile.Voice v, double window) => Peak(v.Start, v.Start + Clip(v).Length + window);

        /// <summary>Every voice with no other one playing from just before it until its clip ends, measured.</summary>
        public List<Measured> MeasureIsolated()
        {
            var result = new List<Measured>();
            foreach (SoundReportFile.Voice v in report.Voices)
            {
                AudioClip clip = Clip(v);
                // The lead leaves room for output latency. A 0.2 s clip asked for at 10 s needs
                // 9.85 to 10.70 s free of other voices.
                double lead = 0.45, from = v.Start - 0.15, to = v.Start + lead + clip.Length + 0.05;
                // A voice is also passed over when it was asked for at gain 0 or when the master
                // gain rises above its own during the clip, since its expected loudness would then
                // be wrong.
                if (report.LoudestMaster(v.Start, v.Start + clip.Length) != v.Master || v.Master <= 0f || report.Voices.Any(o => o != v && o.Start < to && End(o) > from)) continue;
                if (Measure(v, clip, lead) is { } m) result.Add(m);
            }
            return result;
        }

        private Measured? Measure(SoundReportFile.Voice v, AudioClip clip, double lead)
        {
            // Where the clip itself first reaches a quarter of its peak, and where the recording does.
            float clipPeak = clip.Samples.Max(Math.Abs);
            // A quarter of the peak is relative, so the same point is found in clip and recording
            // whatever gain lies between them.
            int clipOnset = Array.FindIndex(clip.Samples, s => Math.Abs(s) >= clipPeak / 4);
            int a = Index(v.Start - 0.05), b = Index(v.Start + lead + clip.Length);
            float peak = Peak(v.Start - 0.05, v.Start + lead + clip.Length);
            if (peak < SilentPeak * 10) return null;
            int onset = -1;
            for (int i = a; i < b && onset < 0; i++) if (Math.Abs(samples[i]) >= peak / 4) onset = i;
            // Steps back from the audible point to the clip's first sample: an onset at sample
            // 50441 with a clip onset of 441 puts the start at 50000. Clip and recording samples
            // are matched one to one, so clips must be mono at SoundServer.Rate.
            int start = onset - clipOnset, n = clip.Samples.Length;
            // The whole clip must lie inside the recording, or the power below would be summed
            // past its ends.
            if (start < 0 || start + n > samples.Length) return null;
            double power = 0;
            float recPeak = 0f;
            for (int i = start; i < start + n; i++) { power += samples[i] * (double)samples[i]; recPeak = Math.Max(recPeak, Math.Abs(samples[i])); }
            double clipPower = clip.Samples.Sum(s => s * (double)s);
            // The clip's RMS scaled by both gains: 0.2 at volume 0.5 and master 1 gives 0.1, or
            // -20 dB.
            float expected = Db(Math.Sqrt(clipPower / n) * v.Volume * v.Master);
            return new Measured(v, startSeconds + start / (double)SoundServer.Rate, Db(recPeak), Db(Math.Sqrt(power / n)), expected, clip.Length);
        }
    }
}
