/*
 * Runs a headless game under a PauseLayer and checks what pausing does to game time, keys and
 * sound. Play builds the host, runs it and notes one tuple per frame. The test plays a script
 * through an InputRecorder, then plays the recording in a second host and expects the same tuples.
 */
namespace Engine.Tests.Input;

[Collection("World")]
public sealed class PauseLayerTests : IDisposable
{
    /// <summary>
    /// The flag is static, so a test that ended while paused would leave the sound held for later
    /// ones.
    /// </summary>
    public void Dispose() => AudioOutput.Paused = false;

    /// <summary>Runs frames; per frame: the game's time, whether it saw Space, and whether the sound was held.</summary>
    private static List<(float Time, bool Space, bool SoundHeld)> Play(IInputSource source, int frames, out PauseLayer pause)
    {
        // The world reads the source the host hands it, not the raw one, so layers can keep input
        // from it.
        GameHost host = GameHost.Headless(source, game => new World(new WorldOptions { InputSource = game, Deterministic = true }));
        pause = new PauseLayer();
        host.Push(pause);
        host.Push(new HostOverlay());
        using World world = host.Game;
        world.Scenes.LoadAdHoc("Room", _ => { });
        var seen = new List<(float, bool, bool)>();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            seen.Add((world.Time.TimeSinceStart, world.Input.KeyDown(Key.Space), AudioOutput.Paused));
        }
        return seen;
    }

    [Fact]
    public void F7_and_the_focus_pause_time_input_and_sound_and_a_recording_replays_them()
    {
        var script = new ScriptedInputSource(1280, 720);
        // Press and release share a frame, yet the pause lasts until the next tap at 6: the key
        // toggles and need not be held.
        script.At(2, f => f.AddKeyEvent(PauseLayer.Key, true)).At(2, f => f.AddKeyEvent(PauseLayer.Key, false));
        script.At(4, f => f.AddKeyEvent(Key.Space, true)).At(4, f => f.AddKeyEvent(Key.Space, false)); // while paused: not the game's
        script.At(6, f => f.AddKeyEvent(PauseLayer.Key, true)).At(6, f => f.AddKeyEvent(PauseLayer.Key, false));
        script.At(8, f => f.Focused = false).At(11, f => f.Focused = true);
        var text = new StringWriter();
        var recorder = new InputRecorder(script, text, seed: 1, "Room", null);
        List<(float Time, bool Space, bool SoundHeld)> live = Play(new Recorded(recorder), 14, out PauseLayer pause);

        bool[] held = [.. live.Select(f => f.SoundHeld)];
        // Indexes match the script's frame numbers: 2 to 5 is the key's pause, 8 to 10 the lost
        // focus.
        Assert.Equal([false, false, true, true, true, true, false, false, true, true, true, false, false, false], held);
        Assert.Equal(live[2].Time, live[5].Time); // no time passes while paused
        Assert.True(live[6].Time > live[5].Time);
        Assert.DoesNotContain(live, f => f.Space);
        Assert.False(pause.Paused);

        string recording = text.ToString();
        // The recording counts from 1, so script frame 8 is written as 9 and frame 11 as 12.
        Assert.Contains("9 focus off", recording);
        Assert.Contains("12 focus on", recording);
        // The recorder sits beneath the host, so the pause key itself is in the text and a new
        // PauseLayer works out the pauses again.
        List<(float Time, bool Space, bool SoundHeld)> replayed = Play(InputReplay.Parse(recording.Split('\n')), 14, out _);
        Assert.Equal(live, replayed);
    }

    private sealed class Recorded(InputRecorder recorder) : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            // The frame must be begun before it is polled, because a recording needs a dt line
            // ahead of a frame's input.
            recorder.BeginFrame(1 / 60f);
            recorder.Poll(frame);
        }

        public void SetPointerCaptured(bool captured) => recorder.SetPointerCaptured(captured);
    }
}
