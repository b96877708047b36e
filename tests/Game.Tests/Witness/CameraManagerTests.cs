/*
 * Exercises CameraManager in a bare world holding four virtual cameras, a brain and a scripted
 * keyboard, with no game scene behind them. The constructor runs afresh for each test, so a test
 * starts with camera 0 current at priority 1, a field of view of 60 and a noise gain of 0. Tests
 * act through the manager's own calls or through Press, then step the world by 1/60 s at a time,
 * which lets the expected zoom and shake values be worked out from a frame count.
 */
using Engine;
using Game.Tests.Framework;

namespace Game.Tests.Witness;

public class CameraManagerTests : StaticStateTest
{
    private const float Dt = 1f / 60f;
    private readonly ScriptedInputSource _input = new();
    private readonly World _world;
    private readonly CameraManager _manager;
    private readonly CameraBrain _brain;

    public CameraManagerTests()
    {
        // The scene objects below are created without naming a world, so this one has to exist
        // before them.
        _world = new World(new WorldOptions { InputSource = _input, MultithreadedPhysics = false });
        _brain = SceneObject.Create("Main Camera").AddComponent<CameraBrain>();
        _manager = SceneObject.Create("Cameras").AddComponent<CameraManager>();
        for (int i = 0; i < 4; i++)
        {
            VirtualCamera cam = SceneObject.Create($"Cam{i}").AddComponent<VirtualCamera>();
            // The priorities start as [1, 0, 0, 0], in step with the currentCam set after the
            // loop.
            cam.Priority = i == 0 ? 1 : 0;
            cam.FieldOfView = 60f;
            // Each camera gets a channel of its own at gain 0, so a gain read later came from a
            // shake on that very camera.
            cam.Noise = new PerlinNoiseChannel { AmplitudeGain = 0f };
            _manager.allCams.Add(cam);
        }
        _manager.currentCam = _manager.allCams[0];
    }

    public override void Dispose()
    {
        _world.Dispose();
        base.Dispose();
    }

    private VirtualCamera Cam(int i) => _manager.allCams[i];

    private int[] Priorities => _manager.allCams.Select(c => c.Priority).ToArray();

    private void Press(Key key)
    {
        // The tap is seen by the step that follows, which also plays the first frame of whatever
        // it starts. Press plus 29 frames is therefore 30 frames, or half a second.
        _input.TapKey(key);
        _world.Step(Dt);
    }

    [Fact]
    public void ChangeCamera_leaves_exactly_the_chosen_camera_at_priority_1_and_makes_it_current()
    {
        _manager.ChangeCamera(2);
        Assert.Equal([0, 0, 1, 0], Priorities);
        Assert.Same(Cam(2), _manager.currentCam);
        Assert.Same(_manager, CameraManager.instance);
        _world.Step(Dt);
        Assert.Same(Cam(2), _brain.LiveCamera);

        // Just below, just past and far past the four cameras: such an index still clears the
        // priorities, but currentCam keeps the last valid choice.
        foreach (int outside in new[] { -1, 4, 99 })
        {
            _manager.ChangeCamera(outside);
            Assert.Equal([0, 0, 0, 0], Priorities);
            Assert.Same(Cam(2), _manager.currentCam);
        }
    }

    [Fact]
    public void ChangeCamera_with_a_target_sets_the_follow_target_only_and_disabling_following_clears_it()
    {
        Transform part = SceneObject.Create("Part").Transform;
        Transform face = SceneObject.Create("Face").Transform;
        // Set beforehand so that a call which also wrote or cleared LookAt would be caught.
        Cam(3).LookAt = face;

        _manager.ChangeCamera(3, part);
        Assert.Same(part, Cam(3).Follow);
        Assert.Same(face, Cam(3).LookAt);
        Assert.Equal([0, 0, 0, 1], Priorities);

        _manager.DisableFollowingOnCurrentCam();
        Assert.Null(Cam(3).Follow);
        Assert.Same(face, Cam(3).LookAt);
    }

    // (key, camera made live)
    [Theory]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Digit2, 1)]
    [InlineData(Key.Digit3, 2)]
    [InlineData(Key.Digit5, 3)]
    public void Number_keys_pick_cameras(Key key, int expected)
    {
        // Start on a camera other than the expected one, or the key could do nothing and still
        // pass. Key 5 picks camera 3 because key 4 is the zoom.
        _manager.ChangeCamera(expected == 0 ? 1 : 0);
        Press(key);
        Assert.Same(Cam(expected), _manager.currentCam);
        Assert.Equal(1, Cam(expected).Priority);
        Assert.Equal(1, Priorities.Sum());
    }

    [Fact]
    public void Key_4_zooms_in_to_30_then_out_to_75_over_a_second_with_the_default_ease()
    {
        Press(Key.Digit4);
        // Out-quad over 1 s, one frame played: 60 + (30 - 60) * e(1/60).
        Assert.Equal(60f - 30f * Easing.Evaluate(Ease.OutQuad, 1f / 60f), Cam(0).FieldOfView, 3);
        // 30 frames in, out-quad gives 1 - 0.5 * 0.5 = 0.75, so the lens stands at 60 - 22.5 =
        // 37.5.
        _world.RunFrames(29, Dt);
        Assert.Equal(60f - 30f * 0.75f, Cam(0).FieldOfView, 2);
        _world.RunFrames(30, Dt);
        Assert.Equal(30f, Cam(0).FieldOfView);

        Press(Key.Digit4);
        // Press and 59 frames make the full second, and the exact comparison requires the tween to
        // land on its end value.
        _world.RunFrames(59, Dt);
        Assert.Equal(75f, Cam(0).FieldOfView);
    }

    [Fact]
    public void A_second_zoom_during_the_first_runs_alongside_it_and_the_later_one_ends_last()
    {
        var seen = new List<float>();
        Press(Key.Digit4);
        _world.RunFrames(29, Dt); // half-way in: 37.5
        Press(Key.Digit4);        // zoom out from there while the zoom in still runs
        // The first zoom needs 29 more frames after this press and the second 59, so 60 steps
        // outlast both.
        for (int i = 0; i < 60; i++)
        {
            _world.Step(Dt);
            seen.Add(Cam(0).FieldOfView);
        }

        // The later tween writes after the earlier each frame, so the lens only widens.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-4f, $"{p.First} -> {p.Second}"));
        Assert.Equal(75f, seen[^1]);
    }

    [Fact]
    public void Switching_cameras_during_a_zoom_moves_the_remaining_steps_to_the_new_camera()
    {
        Press(Key.Digit4);
        _world.RunFrames(29, Dt);
        float left = Cam(0).FieldOfView;
        // The zoom writes to whichever camera is current. The exact check on camera 0 below means
        // the switch takes effect before this frame's zoom step, and camera 1 then receives the
        // rest down to 30.
        Press(Key.Digit2);
        _world.RunFrames(40, Dt);

        Assert.Equal(left, Cam(0).FieldOfView);
        Assert.InRange(left, 37f, 38f);
        Assert.Equal(30f, Cam(1).FieldOfView);
    }

    [Fact]
    public void Short_shake_sets_the_gain_to_5_at_once_whatever_the_amplitude()
    {
        // An amplitude of 0 shows that the 5 does not come from the argument. The gain is checked
        // before any step, then again after 3 frames, the whole 0.05 s.
        _manager.ActivateContinousCameraShake(0f, 0.05f);
        Assert.Equal(5f, Cam(0).Noise!.AmplitudeGain);
        _world.RunFrames(3, Dt);
        Assert.Equal(5f, Cam(0).Noise!.AmplitudeGain);
    }

    [Fact]
    public void A_shake_of_exactly_the_short_time_eases_instead()
    {
        // 0.1 s is the boundary and belongs to the easing side, so the gain is still 0 right after
        // the call. 12 frames are twice the 6 it lasts.
        _manager.ActivateContinousCameraShake(2f, 0.1f);
        Assert.Equal(0f, Cam(0).Noise!.AmplitudeGain);
        _world.RunFrames(12, Dt);
        Assert.InRange(Cam(0).Noise!.AmplitudeGain, 1.9f, 2f);
    }

    [Fact]
    public void Shake_eases_from_the_gain_of_the_moment_toward_the_amplitude_and_holds_it()
    {
        PerlinNoiseChannel noise = Cam(0).Noise!;
        _world.Step(Dt);
        _manager.ActivateContinousCameraShake(2f, 1f);
        Assert.Equal(0f, noise.AmplitudeGain); // fraction 0 on the first step

        // Each step eases from the gain it finds: present + (2 - present) * e(timer), so after
        // ten steps the gain is well ahead of the plain curve 2 * e(10 dt).
        float expected = 0f;
        for (int step = 1; step <= 10; step++)
        {
            _world.Step(Dt);
            expected += (2f - expected) * Easing.Evaluate(Ease.InOutCubic, step * Dt);
        }
        Assert.Equal(expected, noise.AmplitudeGain, 5);
        // In numbers, the plain curve gives 2 * 4 * (1/6)^3, about 0.04, while the repeated easing
        // has reached about 0.11.
        Assert.True(noise.AmplitudeGain > 1.5f * 2f * Easing.Evaluate(Ease.InOutCubic, 10 * Dt));

        _world.RunFrames(50, Dt);
        Assert.InRange(noise.AmplitudeGain, 1.99f, 2f);
        float held = noise.AmplitudeGain;
        // The switch comes once the second is over: the old camera keeps its gain and the new one
        // picks up none.
        _manager.ChangeCamera(1);
        _world.RunFrames(60, Dt);
        Assert.Equal(held, noise.AmplitudeGain);
        Assert.Equal(0f, Cam(1).Noise!.AmplitudeGain);
    }

    [Fact]
    public void A_new_shake_stops_the_old_one_and_eases_on_from_where_it_got()
    {
        PerlinNoiseChannel noise = Cam(0).Noise!;
        _manager.ActivateContinousCameraShake(4f, 1f);
        _world.RunFrames(10, Dt);
        float reached = noise.AmplitudeGain;
        Assert.InRange(reached, 0.01f, 3.9f);

        _manager.ActivateContinousCameraShake(0f, 1f);
        // The new shake's first step has fraction 0, so the call itself leaves the gain alone. It
        // must fall from the next step on, which an old shake still pulling toward 4 would work
        // against.
        Assert.Equal(reached, noise.AmplitudeGain);
        _world.Step(Dt);
        Assert.True(noise.AmplitudeGain < reached);
        _world.RunFrames(70, Dt);
        Assert.InRange(noise.AmplitudeGain, 0f, 0.01f);
    }

    [Fact]
    public void Shake_stops_with_the_manager_disabled_and_a_camera_without_noise_is_left_alone()
    {
        PerlinNoiseChannel noise = Cam(0).Noise!;
        _manager.ActivateContinousCameraShake(3f, 1f);
        _world.RunFrames(20, Dt);
        _manager.SceneObject.SetActive(false);
        float stopped = noise.AmplitudeGain;
        _world.RunFrames(60, Dt);
        Assert.Equal(stopped, noise.AmplitudeGain);

        _manager.SceneObject.SetActive(true);
        // The channel is detached but still held in the local variable, so the last check also
        // shows that reactivating the manager did not resume the stopped shake.
        Cam(0).Noise = null;
        _manager.ActivateContinousCameraShake(3f, 0.05f);
        _world.RunFrames(5, Dt);
        Assert.Equal(stopped, noise.AmplitudeGain);
    }
}
