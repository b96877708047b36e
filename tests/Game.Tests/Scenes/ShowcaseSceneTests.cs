/*
 * Plays the showcase scene through its keys and checks the doll and its copy by their bodies,
 * joints, poses and place in the view. The constructor attaches the log sink, builds the scene and
 * runs one frame; tests then find the ShowcaseDirector and reach both dolls through it. Key
 * presses go through Press, which also runs the frame that reads the key.
 */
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
        // Attached before the scene is built, so errors logged during the build also fail the
        // tests that expect none.
        Log.AddSink(_log);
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
        Assert.Equal(10, copy.allHingeJoints.Count);
        // Each joint of the copy must link to the body on its own parent object; a link left
        // pointing at the first doll's body would fail here.
        Assert.All(copy.allHingeJoints, j => Assert.Equal(j.Transform.Parent!.SceneObject.GetComponent<RigidBody>(), j.ConnectedBody));

        Press(Key.R);
        _world.RunSeconds(2.5f);
        Assert.All([doll, copy], d => Assert.True(d.isRagdoll && d.hipsTransform!.Position.Y < 0.5f, $"{d.Name} hips at {d.hipsTransform!.Position}"));

        Press(Key.G);
        Press(Key.U);
        Animator animator = doll.GetComponent<Animator>()!;
        // The animator stays off while the doll gets up. After 1.1 s it is on again and the bodies
        // are kinematic, so animation rather than physics moves them.
        Assert.False(animator.Enabled);
        _world.RunSeconds(1.1f);
        Assert.True(animator.Enabled);
        Assert.All(doll.allRigidbodies, b => Assert.True(b.IsKinematic));
        _world.RunSeconds(0.2f);
        Assert.InRange(doll.hipsTransform!.Position.Y, 0.9f, 1.05f); // standing under the idle clip

        Press(Key.Y);
        // Zip pairs by index, so tposeRotations must keep the order of allRigidbodies; the
        // rotations compared are world ones.
        Assert.All(doll.allRigidbodies.Zip(doll.tposeRotations!), p => Assert.True(Euler.Angle(p.Second, p.First.Transform.Rotation) < 0.01f));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Getting_up_without_a_saved_pose_and_stripping_the_copy_log_no_errors()
    {
        var director = _world.FindFirst<ShowcaseDirector>()!;
        Press(Key.U);
        Press(Key.X);
        // Only the copy loses its colliders; the doll must keep its own.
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
        // The window changes after the scene is built, so the view has to adapt while running; 0.2
        // s is allowed for it.
        _input.Resize(width, height);
        _world.RunSeconds(0.2f);
        var director = _world.FindFirst<ShowcaseDirector>()!;
        var points = _world.FindAll<WorldText>().Select(t => (t.Text, t.Transform.Position)).ToList();
        points.Add(("doll", director.doll!.hipsTransform!.Position));
        points.Add(("copy", director.CopyController!.hipsTransform!.Position));
        foreach ((string what, Vector3 at) in points)
        {
            Vector3 v = Camera.Main!.WorldToViewportPoint(at);
            // Z must be positive because a point behind the camera can also project into the 0 to
            // 1 range. The 3% margin leaves 27 to 873 px of a 900 px width.
            Assert.True(v.Z > 0 && v.X is > 0.03f and < 0.97f && v.Y is > 0.03f and < 0.97f, $"'{what}' at viewport {v} in {width} x {height}");
        }
    }
}
