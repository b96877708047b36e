/*
 * Drives the camera rig scene with scripted keys and reads the outcome from the director's status
 * label and the main camera. The constructor builds the scene and runs one frame before a test
 * looks anything up. Status searches the world at each read.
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
        Assert.Equal("Close Camera  live", Status);

        foreach ((Key key, string camera) in new[] { (Key.Digit3, "Top Camera"), (Key.Digit5, "Low Camera"), (Key.Digit1, "Wide Camera") })
        {
            _input.TapKey(key);
            _world.RunSeconds(1f);
            // One second after the key the blend must still be running; 1.5 s more, 2.5 s in all,
            // must finish it.
            Assert.Matches($"^{camera}  blend [0-9]+%$", Status);
            _world.RunSeconds(1.5f);
            Assert.Equal($"{camera}  live", Status);
        }

        // Read once the Wide Camera is live, so no blend is left to disturb the comparison.
        float before = Camera.Main!.FieldOfView;
        _input.TapKey(Key.Digit4);
        _world.RunSeconds(2f);
        Assert.True(Camera.Main!.FieldOfView < before - 5f, $"4 did not zoom: {before} -> {Camera.Main.FieldOfView}");
    }
}
