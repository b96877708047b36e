/*
 * Checks that recorded input comes back unchanged, and that damaged recordings are refused.
 * RoundTrip plays a script of frames through an InputRecorder into text, parses that text into an
 * InputReplay and polls both sides into InputFrames. Describe turns each polled frame into one
 * line, so the test compares two lists of strings. The second test feeds broken text straight to
 * the parser.
 */
using Engine;

namespace Engine.Tests.Input;

public class InputRecordingTests
{
    /// <summary>Reports a fixed script of raw input, frame by frame.</summary>
    private sealed class Scripted(params Action<InputFrame>[] frames) : IInputSource
    {
        private int _frame;

        public void Poll(InputFrame frame)
        {
            // Polls past the end of the script leave the frame as it is.
            if (_frame < frames.Length) frames[_frame](frame);
            _frame++;
        }

        public void SetPointerCaptured(bool captured) { }
    }

    private static (List<string> Recorded, List<string> Replayed) RoundTrip(params Action<InputFrame>[] frames)
    {
        var text = new StringWriter();
        var recorder = new InputRecorder(new Scripted(frames), text, -5, "Title scene", [1, 2, 3]);
        // One frame object serves the whole run, as on the replay side, so state carried from one
        // poll to the next is compared too.
        var live = new InputFrame();
        var recorded = new List<string>();
        for (int i = 0; i < frames.Length; i++)
        {
            // Index 1 gets an odd step length, read back below as DeltaTime(2) because recordings
            // count frames from 1. It must survive the text exactly, since the check has no
            // tolerance.
            recorder.BeginFrame(i == 1 ? 0.1f / 3f : 1f / 60f);
            live.BeginFrame();
            recorder.Poll(live);
            recorded.Add(Describe(live));
        }
        InputReplay replay = InputReplay.Parse(text.ToString().Split('\n'));
        Assert.Equal(-5, replay.Seed);
        Assert.Equal("Title scene", replay.Scene);
        Assert.Equal([1, 2, 3], replay.Preferences);
        Assert.Equal(frames.Length, replay.Frames);
        Assert.Equal(0.1f / 3f, replay.DeltaTime(2));
        var played = new InputFrame();
        var replayed = new List<string>();
        for (int i = 0; i < frames.Length; i++)
        {
            played.BeginFrame();
            replay.Poll(played);
            replayed.Add(Describe(played));
        }
        return (recorded, replayed);
    }

    /// <summary>
    /// The R format gives text that parses back to the same float, so equal lines mean equal values
    /// and not merely equal rounding.
    /// </summary>
    private static string Describe(InputFrame f) =>
        $"{f.ScreenWidth}x{f.ScreenHeight} at {f.PointerPosition.X:R},{f.PointerPosition.Y:R} moved {f.PointerMotion.X:R},{f.PointerMotion.Y:R} " +
        $"scroll {f.Scroll.Y:R} keys [{string.Join(" ", f.KeyEvents)}] buttons [{string.Join(" ", f.ButtonEvents)}] typed '{string.Concat(f.Typed)}' " +
        $"held [{string.Join(" ", Enum.GetValues<Key>().Where(k => k != Key.None && f.IsKeyHeld(k)))}] [{f.IsButtonHeld(0)} {f.IsButtonHeld(1)} {f.IsButtonHeld(2)}]";

    /// <summary>
    /// Held state and events are scripted apart: A stops being held in the fifth frame but its
    /// release event comes in the sixth. A recorder that derived one from the other would fail
    /// here.
    /// </summary>
    [Fact]
    public void Every_kind_of_input_replays_exactly_frame_by_frame()
    {
        (List<string> recorded, List<string> replayed) = RoundTrip(
            f => { f.ScreenWidth = 1280; f.ScreenHeight = 720; f.PointerPosition = new Vector2(100.3f, 7.125f); },
            f => { f.AddKeyEvent(Key.A, true); f.SetKeyHeld(Key.A, true); f.AddChar('a'); f.AddChar(' '); f.AddChar('é'); },
            // A tap inside one frame, and a key already held when the window got focus.
            f => { f.AddKeyEvent(Key.Enter, true); f.AddKeyEvent(Key.Enter, false); f.SetKeyHeld(Key.LeftShift, true); },
            f => { f.AddButtonEvent(0, true); f.AddButtonEvent(0, false); f.AddButtonEvent(1, true); f.SetButtonHeld(1, true); f.AddMotion(new Vector2(0.1f, -3e-7f)); },
            f => { f.ScreenWidth = 800; f.ScreenHeight = 600; f.AddScroll(new Vector2(0.5f, -2f)); f.SetKeyHeld(Key.A, false); },
            f => { f.AddKeyEvent(Key.A, false); f.SetButtonHeld(1, false); f.PointerPosition = new Vector2(1f / 3f, 599); });
        Assert.Equal(recorded, replayed);
    }

    /// <summary>
    /// Row "2 dt 0.1" fails because the first frame must be 1, and 1e39 because float ends near
    /// 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("1 key A down", "has no 'dt' line")]
    [InlineData("1 dt 0.1\n1 key Nope down", "unknown key")]
    [InlineData("1 dt 0.1\n1 button 3 down", "button must be")]
    [InlineData("1 dt 0.1\n1 window 1 nan", "is not a number")]
    [InlineData("1 dt -1", "negative")]
    [InlineData("1 dt 1e39", "'1e39' is out of range")]
    [InlineData("2 dt 0.1", "follows frame 0")]
    [InlineData("0 preferences %%%", "base64")]
    [InlineData("1 dt 0.1\n1 teleport 3 4", "unknown action")]
    public void A_damaged_recording_names_the_line_and_the_fault(string text, string fault)
    {
        var e = Assert.Throws<FormatException>(() => InputReplay.Parse(text.Split('\n'), "r.txt"));
        Assert.StartsWith("r.txt:", e.Message);
        Assert.Contains(fault, e.Message);
    }
}
