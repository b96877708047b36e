/*
 * Drives the camera rig scene with tapped number keys and reads the result from the director's
 * label and the cameras' fields of view. The constructor builds the world and steps one frame, so
 * each test starts before the rig's own switch to the close camera, about a second in. Tests then
 * alternate a tap with simulated time, since blends and zooms need frames to progress. The waits
 * are chosen to land inside a blend or after it.
 */
using Engine;

namespace Game.Tests.Scenes;

/// <summary>The camera rig scene headless: the keys its hint names switch and zoom, and the status follows.</summary>
public sealed class CameraRigSceneTests : IDisposable
{
    private readonly ScriptedInputSource _input = new();
    private readonly World _world;

    public CameraRigSceneTests()
    {
        _world = new World(new WorldOptions { InputSource = _input, MultithreadedPhysics = false });
        _world.Scenes.LoadAdHoc("CameraRig", CameraRigScene.Build);
        _world.Step(1f / 60f);
    }

    public void Dispose() => _world.Dispose();

    private string Status => _world.FindFirst<RigDemoDirector>()!.label!.Text;

    [Fact]
    public void The_hinted_keys_pick_each_camera_and_the_status_shows_the_blend_then_the_live_camera()
    {
        Assert.Contains(_world.FindAll<Label>(), l => l.Text == CameraRigScene.KeysHint);
        _world.RunSeconds(3.5f); // the close camera goes live by itself after a second
        Assert.StartsWith("Close Camera  live", Status);

        foreach ((Key key, string camera) in new[] { (Key.Digit3, "Top Camera"), (Key.Digit5, "Low Camera"), (Key.Digit1, "Wide Camera") })
        {
            _input.TapKey(key);
            _world.RunSeconds(1f);
            // One second after the tap the blend is still running; the further 1.5 s below carries
            // it past its end.
            Assert.Matches($"^{camera}  blend [0-9]+%   lens [0-9]+°$", Status);
            _world.RunSeconds(1.5f);
            Assert.StartsWith($"{camera}  live", Status);
        }

        float before = Camera.Main!.FieldOfView;
        _input.TapKey(Key.Digit4);
        _world.RunSeconds(2f);
        Assert.True(Camera.Main!.FieldOfView < before - 5f, $"4 did not zoom: {before} -> {Camera.Main.FieldOfView}");
    }

    private VirtualCamera Cam(string name) => _world.FindAll<VirtualCamera>().First(c => c.Name == name);

    [Fact]
    public void Each_camera_keeps_its_own_zoom_the_first_tap_zooms_in_and_the_status_says_where_the_lens_is()
    {
        _world.RunSeconds(3.5f);
        _input.TapKey(Key.Digit1);
        _world.RunSeconds(2.5f);
        Assert.Equal("Wide Camera  live   lens 60°", Status);

        // In, out, in: the first tap narrows the view, the status follows the lens.
        foreach ((float fov, string state) in new[] { (30f, "zoomed in"), (75f, "zoomed out"), (30f, "zoomed in") })
        {
            _input.TapKey(Key.Digit4);
            _world.RunSeconds(0.4f);
            // "zoomed in" becomes "zooming in", the wording expected 0.4 s into a zoom; by 2 s the
            // finished form is due.
            Assert.Contains(state.Replace("zoomed", "zooming"), Status);
            _world.RunSeconds(1.6f);
            Assert.Equal(fov, Cam("Wide Camera").FieldOfView, 2);
            Assert.Equal($"Wide Camera  live   {state} {fov:0}°", Status);
        }

        // The close camera was never zoomed: its first tap goes in too; back on Wide, the next goes out.
        _input.TapKey(Key.Digit2);
        _world.RunSeconds(2.5f);
        float close = Cam("Close Camera").FieldOfView;
        _input.TapKey(Key.Digit4);
        _world.RunSeconds(2f);
        Assert.True(Cam("Close Camera").FieldOfView < close - 2f, $"close camera zoomed {close} -> {Cam("Close Camera").FieldOfView}");
        _input.TapKey(Key.Digit1);
        _world.RunSeconds(2.5f);
        // Wide was left at 30, so its next tap goes out to 75, whatever was tapped on the close
        // camera in between.
        _input.TapKey(Key.Digit4);
        _world.RunSeconds(2f);
        Assert.Equal(75f, Cam("Wide Camera").FieldOfView, 2);
    }

    [Fact]
    public void A_camera_picked_before_the_first_blend_stays_live()
    {
        // The constructor ran a single frame, so this tap comes before the automatic switch at
        // about one second; the 4 s wait outlasts that switch and shows that it does not override
        // the pick.
        _input.TapKey(Key.Digit3);
        _world.RunSeconds(4f);
        Assert.StartsWith("Top Camera  live", Status);
    }
}
