/*
 * Plays the showcase scene through its keys and checks the doll, its copy, the labels and the
 * status text. The constructor attaches the log sink before the scene is built, so errors logged
 * while building are captured too, and then steps one frame. The keys work in sequence: R drops
 * the dolls into ragdoll, G saves the lying pose, U blends them up over a second, Y restores the
 * T-pose. Press runs one frame per tap, and RunSeconds lets physics and blends advance between
 * checks.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Scenes;

/// <summary>The showcase scene headless, driven by its keys: the copied doll, falling, getting up, the T-pose.</summary>
public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly ScriptedInputSource _input = new();
    private readonly CaptureLogSink _log = new();
    private readonly World _world;

    public ShowcaseSceneTests()
    {
        Log.AddSink(_log);
        // The registered outline meshes outlive a world, so they are cleared here and again in
        // Dispose to keep one test's meshes from reaching another.
        ShaderOutline.ResetRegisteredMeshes();
        _world = new World(new WorldOptions { InputSource = _input, MultithreadedPhysics = false });
        _world.Scenes.LoadAdHoc("Showcase", ShowcaseScene.Build);
        _world.Step(1f / 60f);
    }

    public void Dispose()
    {
        _world.Dispose();
        Log.RemoveSink(_log);
        ShaderOutline.ResetRegisteredMeshes();
    }

    /// <summary>
    /// Taps a key and runs one frame, so two presses in a row land on separate frames and the first
    /// is handled before the second.
    /// </summary>
    private void Press(Key key)
    {
        _input.TapKey(key);
        _world.Step(1f / 60f);
    }

    [Fact]
    public void The_copy_gets_the_dolls_physics_and_both_fall_get_up_and_return_to_the_t_pose()
    {
        var director = _world.FindFirst<ShowcaseDirector>()!;
        RagDollController doll = director.doll!, copy = director.CopyController!;
        Assert.Equal(11, doll.allRigidbodies.Count);
        Assert.Equal(doll.allRigidbodies.Select(b => b.Name), copy.allRigidbodies.Select(b => b.Name));
        // 10 joints for 11 bodies: a joint ties its bone to the parent's body, which leaves one
        // body without a joint.
        Assert.Equal(10, copy.allHingeJoints.Count);
        Assert.All(copy.allHingeJoints, j => Assert.Equal(j.Transform.Parent!.SceneObject.GetComponent<RigidBody>(), j.ConnectedBody));

        Press(Key.R);
        _world.RunSeconds(2.5f);
        Assert.All([doll, copy], d => Assert.True(d.isRagdoll && d.hipsTransform!.Position.Y < 0.5f, $"{d.Name} hips at {d.hipsTransform!.Position}"));

        Press(Key.G);
        Press(Key.U);
        Animator animator = doll.GetComponent<Animator>()!;
        Assert.False(animator.Enabled);
        // The blend takes 1 s, during which the animator stays off; 1.1 s is just past its end.
        _world.RunSeconds(1.1f);
        Assert.True(animator.Enabled);
        Assert.All(doll.allRigidbodies, b => Assert.True(b.IsKinematic));
        _world.RunSeconds(0.2f);
        Assert.InRange(doll.hipsTransform!.Position.Y, 0.9f, 1.05f); // standing under the idle clip

        Press(Key.Y);
        // Zip pairs by index, so tposeRotations must keep the order of allRigidbodies; the small
        // angle allows for rounding.
        Assert.All(doll.allRigidbodies.Zip(doll.tposeRotations!), p => Assert.True(Euler.Angle(p.Second, p.First.Transform.Rotation) < 0.01f));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Getting_up_without_a_saved_pose_and_stripping_the_copy_log_no_errors()
    {
        var director = _world.FindFirst<ShowcaseDirector>()!;
        // G was not pressed first, so this get-up starts with no saved lying pose.
        Press(Key.U);
        Press(Key.X);
        Assert.Empty(director.CopyController!.SceneObject.GetComponentsInChildren<Collider>());
        Assert.NotEmpty(director.doll!.SceneObject.GetComponentsInChildren<Collider>());
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(900, 900)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Every_label_and_both_dolls_are_in_view_at_any_window_shape(int width, int height)
    {
        _input.Resize(width, height);
        _world.RunSeconds(0.2f);
        var director = _world.FindFirst<ShowcaseDirector>()!;
        var points = _world.FindAll<WorldText>().Select(t => (t.Text, t.Transform.Position)).ToList();
        points.Add(("doll", director.doll!.hipsTransform!.Position));
        points.Add(("copy", director.CopyController!.hipsTransform!.Position));
        foreach ((string what, Vector3 at) in points)
        {
            Vector3 v = Camera.Main!.WorldToViewportPoint(at);
            // Viewport coordinates run from 0 to 1 across the view, and Z above 0 means in front
            // of the camera. The 0.03 margin is 24 px on a window 800 px wide.
            Assert.True(v.Z > 0 && v.X is > 0.03f and < 0.97f && v.Y is > 0.03f and < 0.97f, $"'{what}' at viewport {v} in {width} x {height}");
        }
    }

    private ShowcaseDirector Director => _world.FindFirst<ShowcaseDirector>()!;

    private IEnumerable<RagDollController> Dolls => [Director.doll!, Director.CopyController!];

    /// <summary>
    /// Reads the private field by name through reflection: renaming the field would break this at
    /// run time, not at compile time.
    /// </summary>
    private string Status => (string)typeof(ShowcaseDirector).GetField("_status", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(Director)!;

    /// <summary>Fallen for two seconds, the lying pose saved, and <paramref name="into"/> seconds into getting up.</summary>
    private void FallSaveAndGetUp(float into)
    {
        Press(Key.R);
        _world.RunSeconds(2f);
        Press(Key.G);
        Press(Key.U);
        _world.RunSeconds(into);
    }

    /// <summary>Every bone of both dolls inside the camera's view and not under the floor.</summary>
    private void AssertDollsInViewAndAboveTheFloor(string when)
    {
        foreach (RagDollController d in Dolls)
        {
            foreach (RigidBody b in d.allRigidbodies)
            {
                Vector3 at = b.Transform.Position;
                Vector3 v = Camera.Main!.WorldToViewportPoint(at);
                // A bone's position may dip 0.08 below zero height before this fails.
                Assert.True(at.Y > -0.08f && v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1, $"{when}: {d.Name}/{b.Name} at {at} (viewport {v})");
            }
        }
    }

    [Fact]
    public void A_fall_during_the_get_up_ends_the_blend_and_the_dolls_stay_on_the_floor_in_view()
    {
        // At 0.4 s the 1 s blend is unfinished, so R interrupts it; the 3 s of checks that follow
        // run well past the moment it would have ended.
        FallSaveAndGetUp(0.4f);
        Press(Key.R);
        Assert.Equal("ragdoll: physics takes the bones", Status);
        for (int i = 0; i < 12; i++)
        {
            _world.RunSeconds(0.25f);
            AssertDollsInViewAndAboveTheFloor($"{0.25f * (i + 1):0.00} s after R");
        }
        // Still a ragdoll: the blend did not hand the bones back to the animator.
        Assert.All(Dolls, d => Assert.True(d.isRagdoll && !d.GetComponent<Animator>()!.Enabled && d.allRigidbodies.All(b => !b.IsKinematic), d.Name));
        Assert.All(Dolls, d => Assert.True(d.hipsTransform!.Position.Y < 0.5f, $"{d.Name} hips at {d.hipsTransform.Position}"));

        Press(Key.R); // and again, as the player who keeps pressing it
        for (int i = 0; i < 16; i++)
        {
            _world.RunSeconds(0.25f);
            AssertDollsInViewAndAboveTheFloor($"{0.25f * (i + 1):0.00} s after the second R");
        }
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_t_pose_during_the_get_up_wins_and_stays()
    {
        FallSaveAndGetUp(0.4f);
        Press(Key.Y);
        Assert.Equal("T-pose restored", Status);
        _world.RunSeconds(1.5f); // longer than the blend had left
        foreach (RagDollController d in Dolls)
        {
            Assert.False(d.GetComponent<Animator>()!.Enabled);
            Assert.All(d.allRigidbodies.Zip(d.tposeRotations!), p => Assert.True(Euler.Angle(p.Second, p.First.Transform.Rotation) < 0.01f, $"{d.Name}/{p.First.Name}"));
            // Exact equality shows that neither physics nor a leftover blend has moved the hips
            // since the T-pose was set.
            Assert.Equal(ShowcaseRig.StandingHips, d.hipsTransform!.LocalPosition);
        }
        Assert.Equal("T-pose restored", Status);
    }

    [Fact]
    public void Getting_up_keeps_the_bones_above_the_floor_and_a_second_get_up_is_told_when_it_ends()
    {
        FallSaveAndGetUp(0f);
        // The samples at 0.0 to 0.9 s span the 1 s blend from its start almost to its end.
        for (int i = 0; i < 10; i++)
        {
            AssertDollsInViewAndAboveTheFloor($"{0.1f * i:0.0} s into the get-up");
            _world.RunSeconds(0.1f);
        }
        Press(Key.R);
        _world.RunSeconds(2f);
        Press(Key.U);
        _world.RunSeconds(0.6f);
        Press(Key.U); // a second get-up before the first ended: the first one's end is not told early
        // This reaches 1.2 s after the first U and 0.6 s after the second: the first blend's 1 s
        // has passed, yet the status must still say getting up. Another 0.6 s takes the second
        // blend past its end as well.
        _world.RunSeconds(0.6f);
        Assert.StartsWith("getting up", Status);
        _world.RunSeconds(0.6f);
        Assert.Equal("got up: standing in the ground pose", Status);
    }

    [Fact]
    public void In_slow_motion_the_get_up_message_says_how_long_it_takes()
    {
        Press(Key.R);
        _world.RunSeconds(2f);
        Press(Key.G);
        // M comes before U so that slow motion is already on when the get-up starts; 4 s for a 1 s
        // blend means quarter speed.
        Press(Key.M);
        Press(Key.U);
        Assert.Equal("getting up: 1 s blend, 4 s in slow motion", Status);
    }

    [Fact]
    public void The_doll_labels_follow_the_dolls_down_and_the_followers_stay_below_their_caption()
    {
        WorldText Text(string s) => _world.FindAll<WorldText>().First(t => t.Text == s);
        // Taken before the fall, as the height each label must later be at least 0.8 below.
        float standing = Text("Doll").Transform.Position.Y;
        Press(Key.R);
        _world.RunSeconds(2.5f);
        foreach ((string label, RagDollController doll) in new[] { ("Doll", Director.doll!), ("Copy (by bone name)", Director.CopyController!) })
        {
            Vector3 at = Text(label).Transform.Position, hips = doll.hipsTransform!.Position;
            Assert.True(at.Y < standing - 0.8f && at.Y > hips.Y + 0.3f, $"'{label}' at {at} over hips at {hips}");
            // Only the horizontal distance counts here, since the height was checked above.
            Assert.True(new Vector2(at.X - hips.X, at.Z - hips.Z).Length() < 0.01f, $"'{label}' at {at} not over hips at {hips}");
        }

        // The caption's lowest letters at the largest label growth, against the followers' tops.
        WorldText caption = Text("FollowGO: snap (red), smooth (cyan)");
        // The product is 0.119, taken off the caption's own height.
        float captionBottom = caption.Transform.Position.Y - 0.5f * 0.17f * 1.4f;
        // 100 samples 0.1 s apart watch the followers for 10 s, so their movement is checked over
        // time and not at one moment.
        for (int i = 0; i < 100; i++)
        {
            _world.RunSeconds(0.1f);
            foreach (FollowGO f in Director.followers)
            {
                Assert.True(f.Transform.Position.Y + 0.16f < captionBottom, $"{f.Name} at {f.Transform.Position} reaches the caption at {captionBottom}");
            }
        }
    }
}
