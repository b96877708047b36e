/*
 * Checks how RagDollController collects bodies, saves and restores poses, switches between ragdoll
 * and animation, and blends back to standing. The constructor builds an inactive character with a
 * chain of three bones, Controller() adds the component and activates it, and the tests then pose
 * the bones and step the world by hand. What the controller saves on enabling is the pose at that
 * moment, so a T-pose must be set before Controller() is called. Errors are read from a log sink
 * that lives as long as the test.
 */
using Engine;

namespace Game.Tests.Utilities;

public sealed class RagDollControllerTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { MultithreadedPhysics = false });
    private readonly CaptureLogSink _log = new();
    private readonly SceneObject _root;
    private readonly Transform _hips;
    private readonly Transform _spine;
    private readonly Transform _head;
    private readonly Animator _animator;

    public RagDollControllerTests()
    {
        Log.AddSink(_log);
        _root = SceneObject.Create("Character");
        // Kept inactive while it is built, so that the controller is not enabled before its fields
        // are set and the bones exist.
        _root.SetActive(false);
        _animator = _root.AddComponent<Animator>();
        _hips = Bone("Hips", _root.Transform, new Vec3(0, 0.9f, 0));
        _spine = Bone("Spine", _hips, new Vec3(0, 0.3f, 0));
        _head = Bone("Head", _spine, new Vec3(0, 0.4f, 0));
        // The spine carries the only hinge joint, which is why the collected joint list is
        // expected to hold just that name.
        _spine.SceneObject.AddComponent<HingeJoint>().ConnectedBody = _hips.SceneObject.GetComponent<RigidBody>();
    }

    public void Dispose()
    {
        // The log is static, so a sink left in place would go on receiving messages from later
        // tests.
        Log.RemoveSink(_log);
        _world.Dispose();
    }

    private static Transform Bone(string name, Transform parent, Vec3 local)
    {
        SceneObject bone = SceneObject.Create(name, parent);
        bone.Transform.LocalPosition = local;
        // Kinematic bodies ignore gravity, so a pose set by a test holds still while the world
        // steps.
        bone.AddComponent<RigidBody>().IsKinematic = true;
        return bone.Transform;
    }

    /// <summary>
    /// Fields are assigned before SetActive(true), because activation runs the setup that reads
    /// them. With storedAsSetUp true that setup is skipped.
    /// </summary>
    private RagDollController Controller(bool storedAsSetUp = false)
    {
        var c = _root.AddComponent<RagDollController>();
        c.hipsTransform = _hips;
        c.ragdollSetupComplete = storedAsSetUp;
        _root.SetActive(true);
        return c;
    }

    private static Quaternion Yaw(float degrees) => Euler.ToQuaternion(0, degrees, 0);

    private static void Near(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(Euler.Angle(expected, actual) < degrees, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes one world yaw for each of the three bones; fewer values run past the end of the array.
    /// Parents go first, since turning a parent afterwards would also turn the children already
    /// set.
    /// </summary>
    private void Pose(params float[] yaws)
    {
        Transform[] bones = [_hips, _spine, _head];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].Rotation = Yaw(yaws[i]);
        }
    }

    private Quaternion[] Rotations() => [_hips.Rotation, _spine.Rotation, _head.Rotation];

    [Fact]
    public void Enabling_collects_bodies_in_hierarchy_order_and_saves_the_t_pose_once()
    {
        Pose(10, 20, 30);
        RagDollController c = Controller();
        Assert.True(c.ragdollSetupComplete);
        Assert.Equal(["Hips", "Spine", "Head"], c.allRigidbodies.Select(b => b.Name));
        Assert.Equal(["Spine"], c.allHingeJoints.Select(j => j.Name));

        // The T-pose keeps its first save, so 40, 50, 60 must not replace 10, 20, 30. The ground
        // pose keeps its latest, so 70, 80, 90 wins. The pose is then zeroed to make both restores
        // visible.
        Pose(40, 50, 60);
        c.SaveTposeRotation();
        c.SaveOnGroundPose();
        Pose(70, 80, 90);
        c.SaveOnGroundPose();
        Pose(0, 0, 0);

        c.RestoreTpose();
        Assert.Equal([Yaw(10), Yaw(20), Yaw(30)], Rotations(), (a, b) => Euler.Angle(a, b) < 0.01f);
        c.RestoreOnGroundPose();
        Assert.Equal([Yaw(70), Yaw(80), Yaw(90)], Rotations(), (a, b) => Euler.Angle(a, b) < 0.01f);
    }

    [Fact]
    public void A_controller_stored_as_set_up_collects_and_saves_nothing()
    {
        RagDollController c = Controller(storedAsSetUp: true);
        Assert.Empty(c.allRigidbodies);
        Assert.Empty(c.allHingeJoints);
        Assert.Null(c.tposeRotations);
    }

    /// <summary>
    /// With setAnimator true the animator ends up opposite to toRagdoll: off in the second row, on
    /// in the third. With it false, as in the first row, the animator keeps its state.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, true, true, true)]
    public void Turn_to_ragdoll_sets_every_body_and_optionally_the_animator(bool toRagdoll, bool setAnimator, bool animatorBefore, bool animatorAfter)
    {
        RagDollController c = Controller();
        _animator.Enabled = animatorBefore;
        c.TurnToRagDoll(toRagdoll, setAnimator);
        Assert.All(c.allRigidbodies, b => Assert.Equal(!toRagdoll, b.IsKinematic));
        Assert.Equal(toRagdoll, c.isRagdoll);
        Assert.Equal(animatorAfter, _animator.Enabled);
    }

    [Fact]
    public void Getting_up_moves_the_root_under_the_hips_then_blends_over_one_second()
    {
        RagDollController c = Controller();
        Pose(90, 120, 150);
        c.SaveOnGroundPose();
        Pose(0, 0, 0);
        _root.Transform.Position = new Vec3(2.5f, -0.5f, -2.1f);
        // With the root unrotated the hips stand at 2.5 + 0.5, -0.5 + 0.9 and -2.1 + 0.1, that is
        // (3, 0.4, -2). The root should take over X and Z from there and go to height 0.
        _hips.LocalPosition = new Vec3(0.5f, 0.9f, 0.1f);
        Assert.True(Vector3.Distance(new Vec3(3, 0.4f, -2), _hips.Position) < 1e-5f);
        _animator.Enabled = false;
        // Gives the clock a frame step of 1/60, which the blend step inside the call below uses.
        _world.Step(1f / 60f);

        c.SetTransformToRagdollPostion();
        // The first blend step runs inside the call.
        Assert.True(Vector3.Distance(new Vec3(3, 0, -2), _root.Transform.Position) < 1e-5f);
        Assert.Equal(0.9f * (1f - 1f / 60f), _hips.LocalPosition.Y, 5);
        Assert.Equal(0f, _hips.LocalPosition.X);

        // With the step inside the call this makes 30 steps of 1/60, half of the blend: 45 of 90
        // degrees, 60 of 120, and 0.45 of the hips' local height of 0.9.
        _world.RunFrames(29);
        Near(Yaw(45), _hips.Rotation, 0.5f);
        Near(Yaw(60), _spine.Rotation, 0.5f);
        Assert.Equal(0.45f, _hips.LocalPosition.Y, 2);
        Assert.False(_animator.Enabled);

        int frames = 0;
        // The limit of 40 frames ends the loop even if the animator is never switched on; the
        // range check then fails.
        while (!_animator.Enabled && frames < 40)
        {
            _world.Step(1f / 60f);
            frames++;
        }
        // 30 more steps bring the timer to one; the exact restore is the step after.
        Assert.InRange(frames, 31, 32);
        Assert.Equal(Vec3.Zero, _hips.LocalPosition);
        Assert.Equal([Yaw(90), Yaw(120), Yaw(150)], Rotations(), (a, b) => Euler.Angle(a, b) < 0.001f);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(0.5f, 60, 45f)]   // slow motion: half way after a real second
    [InlineData(0f, 120, 0f)]     // a stopped game: the blend waits
    public void The_get_up_blend_follows_the_game_time_scale(float timeScale, int frames, float hipsYaw)
    {
        RagDollController c = Controller();
        Pose(90, 90, 90);
        c.SaveOnGroundPose();
        Pose(0, 0, 0);
        _animator.Enabled = false;
        _world.Step(1f / 60f);
        // Set after the step, so the first blend step still uses a full 1/60. At half speed the
        // timer reaches 1/60 + 59/120, about 0.51, or 46 degrees; at zero it stays at 1/60, or 1.5
        // degrees. Both are inside the 2 degree tolerance.
        _world.Time.TimeScale = timeScale;
        c.SetTransformToRagdollPostion();
        _world.RunFrames(frames - 1);
        Near(Yaw(hipsYaw), _hips.Rotation, 2f); // the first step, inside the call, uses the last frame's time step
        Assert.False(_animator.Enabled);
    }

    [Theory]
    [InlineData(0.25f, 3)]
    [InlineData(1.5f, 0)]
    public void The_exact_restore_and_animator_come_one_frame_after_the_blend_reaches_one(float dt, int framesToReachOne)
    {
        // Raised above the longest step used here, so that the 1.5 second frame is not cut short.
        _world.Time.MaximumDeltaTime = 2f;
        RagDollController c = Controller();
        Pose(0, 0, 0);
        c.SaveOnGroundPose();
        Pose(80, 80, 80);
        _animator.Enabled = false;
        _world.Step(dt);

        c.SetTransformToRagdollPostion();
        // The call itself makes the first step. At 0.25 three more bring the timer to exactly 1;
        // at 1.5 the first step is already past it, so none are needed.
        _world.RunFrames(framesToReachOne, dt);
        Assert.Equal(Vec3.Zero, _hips.LocalPosition);
        Near(Quaternion.Identity, _head.Rotation, 0.01f);
        Assert.False(_animator.Enabled);
        _world.Step(dt);
        Assert.True(_animator.Enabled);
        Near(Quaternion.Identity, _head.Rotation, 0.001f);
    }

    [Fact]
    public void A_pose_shorter_than_the_body_list_is_reported_and_changes_nothing()
    {
        RagDollController c = Controller();
        // Replaced after Controller(), because enabling saves a full T-pose of three rotations.
        c.tposeRotations = [Quaternion.Identity];
        c.onGroundRotations = [Quaternion.Identity, Quaternion.Identity];
        Pose(30, 30, 30);
        _animator.Enabled = false;

        c.RestoreTpose();
        c.RestoreOnGroundPose();
        c.SetTransformToRagdollPostion();
        _world.RunFrames(3);

        // One error from each of the three calls. The frames run in between add none, and the
        // bones and the animator stay as they were, so no blend was started.
        Assert.Equal(3, _log.Errors.Count());
        Assert.Contains(_log.Errors, e => e.Contains("T-pose has 1 rotations for 3 bodies"));
        Assert.All(Rotations(), r => Near(Yaw(30), r));
        Assert.False(_animator.Enabled);
    }
}
