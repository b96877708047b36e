using System.Reflection;

namespace Engine.Tests.Input;

/// <summary>Input devices are data: a new one reaches everything through the frame, and the one copy of a frame misses no field.</summary>
public class InputDeviceTests
{
    /// <summary>A test-only device: a foot pedal that holds Space from its third poll to its fifth and lifts the pointer one pixel above where the devices before it put it.</summary>
    private sealed class Pedal : IInputSource
    {
        private int _polls;

        public void Poll(InputFrame frame)
        {
            _polls++;
            if (_polls == 3) frame.AddKeyEvent(Key.Space, true);
            if (_polls == 5) frame.AddKeyEvent(Key.Space, false);
            frame.SetKeyHeld(Key.Space, _polls is >= 3 and < 5);
            frame.PointerPosition += new Vector2(0, 1);
        }

        public void SetPointerCaptured(bool captured) { }
    }

    /// <summary>Frames in which the game saw Space go down, and its pointer at the end.</summary>
    private static (List<int> Presses, Vector2 Pointer) Play(IInputSource source, int frames)
    {
        GameHost host = GameHost.Headless(source, game => new World(new WorldOptions { InputSource = game, Deterministic = true }));
        host.Push(new HostOverlay());
        host.Push(new Inspector(host.Game, host.Input));
        using World world = host.Game;
        world.Scenes.LoadAdHoc("Pedal room", _ => { });
        var presses = new List<int>();
        for (int i = 1; i <= frames; i++)
        {
            host.RunFrame();
            if (world.Input.KeyDown(Key.Space)) presses.Add(i);
        }
        return (presses, world.Input.PointerPosition);
    }

    [Fact]
    public void A_new_device_reaches_the_game_the_recorder_and_the_replay()
    {
        var text = new StringWriter();
        var scripted = new ScriptedInputSource(1280, 720);
        scripted.MovePointer(100, 200);
        var recorder = new InputRecorder(new InputDevices(scripted, new Pedal()), text, seed: 7, "Pedal room", null);
        (List<int> presses, Vector2 pointer) = Play(new FrameTimed(recorder), 6);
        Assert.Equal([3], presses);
        Assert.Equal(new Vector2(100, 201), pointer);

        string recording = text.ToString();
        Assert.Contains("3 key Space down", recording);
        Assert.Contains("5 key Space up", recording);
        InputReplay replay = InputReplay.Parse(recording.Split('\n'));
        (List<int> replayed, Vector2 replayedPointer) = Play(replay, 6);
        Assert.Equal([3], replayed);
        Assert.Equal(new Vector2(100, 201), replayedPointer);
    }

    /// <summary>Starts each recorded frame before the world polls it, as the host's frame time does.</summary>
    private sealed class FrameTimed(InputRecorder recorder) : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            recorder.BeginFrame(1 / 60f);
            recorder.Poll(frame);
        }

        public void SetPointerCaptured(bool captured) => recorder.SetPointerCaptured(captured);
    }

    [Fact]
    public void Copying_a_frame_carries_every_field_of_it()
    {
        var from = new InputFrame { ScreenWidth = 333, ScreenHeight = 222, PointerPosition = new Vector2(1, 2), PointerMotion = new Vector2(3, 4), Scroll = new Vector2(5, 6) };
        from.AddKeyEvent(Key.Q, true);
        from.SetKeyHeld(Key.Q, true);
        from.AddButtonEvent(2, true);
        from.SetButtonHeld(2, true);
        from.AddChar('z');
        var to = new InputFrame();
        to.CopyFrom(from, InputFrame.Pass.All);
        // Every field of the frame, by reflection: a field added later and forgotten in the copy fails here.
        foreach (FieldInfo field in typeof(InputFrame).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            object? a = field.GetValue(from), b = field.GetValue(to);
            if (a is System.Collections.IEnumerable seq && a is not string)
            {
                Assert.Equal(seq.Cast<object>(), ((System.Collections.IEnumerable)b!).Cast<object>());
            }
            else
            {
                Assert.Equal(a, b);
            }
        }
    }
}
