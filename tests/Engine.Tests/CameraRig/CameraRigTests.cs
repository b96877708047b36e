/*
 * Runs virtual cameras and the brain that picks among them inside a small test world, advanced by
 * hand in frames of 0.1 s. The tests create cameras through the helpers, change priorities,
 * targets or noise, step the world and compare the resulting pose with values worked out from the
 * blend or damping formula. The brain reacts to a change only during a step, so most tests step
 * once to settle the first live camera before they switch. The last test needs no world, since the
 * width calculation is a static function.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;
using Vec3 = System.Numerics.Vector3;

namespace Engine.Tests.CameraRig;

/// <summary>
/// SceneObject.Create takes no world and the log is static, so these tests share process-wide
/// state. Classes in one xUnit collection do not run in parallel, which keeps their worlds apart.
/// </summary>
[Collection("World")]
public class CameraRigTests
{
    /// <summary>
    /// The properties are set after AddComponent, so the camera is already enabled when it gets its
    /// priority. Creation order is therefore enabling order, which the tie test relies on.
    /// </summary>
    private static VirtualCamera Cam(string name, Vec3 position, int priority, float fov = 60f)
    {
        SceneObject o = SceneObject.Create(name);
        o.Transform.Position = position;
        VirtualCamera cam = o.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.FieldOfView = fov;
        return cam;
    }

    private static CameraBrain Brain()
    {
        SceneObject o = SceneObject.Create("Main Camera");
        o.AddComponent<Camera>();
        return o.AddComponent<CameraBrain>();
    }

    /// <summary>A brain blending linearly, A live at x = 0 and B waiting at x = 12.</summary>
    private static (CameraBrain Brain, VirtualCamera A, VirtualCamera B) LinearPair()
    {
        CameraBrain brain = Brain();
        brain.BlendEase = Ease.Linear;
        // A has the higher priority and becomes live on the first step; raising B above 1
        // afterwards starts a blend over 12 units, so each tenth of the way is 1.2 in x.
        return (brain, Cam("A", Vec3.Zero, 1), Cam("B", new Vec3(12, 0, 0), 0));
    }

    /// <summary>
    /// Compares the length of the difference, not each axis, and the distance must stay strictly
    /// below the tolerance.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Live_camera_is_the_highest_priority_and_a_tie_goes_to_the_latest_enabled()
    {
        using var t = new TestWorld();
        CameraBrain brain = Brain();
        VirtualCamera a = Cam("A", Vec3.Zero, 5);
        VirtualCamera b = Cam("B", Vec3.Zero, 1);
        // Ties with A at 5 but is enabled later, so it wins; B at 1 is out of the running.
        VirtualCamera c = Cam("C", Vec3.Zero, 5);
        t.World.Step(0.1f);
        Assert.Same(c, brain.LiveCamera);

        // Enabling again makes A the most recent of the two cameras at 5, so the tie turns in its
        // favour without any change of priority.
        a.Enabled = false;
        a.Enabled = true;
        t.World.Step(0.1f);
        Assert.Same(a, brain.LiveCamera);

        b.Priority = 6;
        t.World.Step(0.1f);
        Assert.Same(b, brain.LiveCamera);

        // Deactivating the object takes B out although its priority is still 6. A and C tie again,
        // and A is still the later enabled.
        b.SceneObject.SetActive(false);
        t.World.Step(0.1f);
        Assert.Same(a, brain.LiveCamera);
    }

    // (frames of 0.1 s after the switch, expected x and field of view; in-out cubic over 0.6 s)
    [Theory]
    [InlineData(0, 0f, 60f)]
    [InlineData(1, 0.1851852f, 59.444444f)]
    [InlineData(3, 5f, 45f)]
    [InlineData(5, 9.814815f, 30.555556f)]
    [InlineData(6, 10f, 30f)]
    [InlineData(9, 10f, 30f)]
    public void Brain_blends_position_and_lens_to_the_new_live_camera(int frames, float x, float fov)
    {
        using var t = new TestWorld();
        CameraBrain brain = Brain();
        VirtualCamera a = Cam("A", Vec3.Zero, 1, 60f);
        VirtualCamera b = Cam("B", new Vec3(10, 0, 0), 0, 30f);
        // Settles A as the live camera with no blend. Without this step the switch below would not
        // start from A's pose.
        t.World.Step(0.1f);
        // The rows rest on this default. One frame is 1/6 of the blend, eased to 4 × (1/6)³ =
        // 0.0185, which gives x = 0.185 and a field of view of 60 − 30 × 0.0185 = 59.44.
        Assert.Equal(0.6f, brain.BlendTime);

        a.Priority = 0;
        b.Priority = 1;
        t.World.RunFrames(frames, 0.1f);

        AssertClose(new Vec3(x, 0, 0), brain.Transform.Position);
        Assert.Equal(fov, brain.GetComponent<Camera>()!.FieldOfView, 3);
        // At 0 frames the brain has not yet seen the new priorities, and at 6 the blend has just
        // ended, so both ends count as not blending.
        Assert.Equal(frames is > 0 and < 6, brain.IsBlending);
    }

    [Fact]
    public void A_camera_with_its_own_blend_in_time_is_reached_in_that_time_and_leaving_it_takes_the_brains()
    {
        using var t = new TestWorld();
        (CameraBrain brain, _, VirtualCamera b) = LinearPair();
        // The time belongs to the camera being entered: 0.1 s of 0.2 s is half the way, x = 6,
        // where the brain's 0.6 s would give only 2.
        b.BlendInTime = 0.2f;
        t.World.Step(0.1f);
        b.Priority = 2;
        t.World.RunFrames(1, 0.1f);
        AssertClose(new Vec3(6, 0, 0), brain.Transform.Position);
        Assert.Equal(0.5f, brain.BlendFraction, 3);
        t.World.RunFrames(1, 0.1f);
        AssertClose(new Vec3(12, 0, 0), brain.Transform.Position);
        Assert.False(brain.IsBlending);

        b.Priority = 0; // back to A over the brain's 0.6 s
        t.World.RunFrames(3, 0.1f);
        AssertClose(new Vec3(6, 0, 0), brain.Transform.Position);
    }

    [Fact]
    public void Switch_during_a_blend_starts_from_the_picture_on_screen()
    {
        using var t = new TestWorld();
        (CameraBrain brain, VirtualCamera a, VirtualCamera b) = LinearPair();
        t.World.Step(0.1f);
        b.Priority = 2;
        t.World.RunFrames(3, 0.1f); // half-way: x = 6
        AssertClose(new Vec3(6, 0, 0), brain.Transform.Position);

        // The new blend takes the full 0.6 s from x = 6 to 0, so three frames later x is 3.
        // Starting from B's own pose at 12 would give 6 and show as a jump.
        b.Priority = 0; // back to A, from x = 6
        t.World.RunFrames(3, 0.1f);
        AssertClose(new Vec3(3, 0, 0), brain.Transform.Position);
        t.World.RunFrames(3, 0.1f);
        AssertClose(Vec3.Zero, brain.Transform.Position);
        Assert.Same(a, brain.LiveCamera);
    }

    [Fact]
    public void Follow_keeps_the_offset_with_damping_and_look_at_aims_the_body()
    {
        using var t = new TestWorld();
        SceneObject target = SceneObject.Create("Target");
        VirtualCamera rigid = Cam("Rigid", Vec3.Zero, 0);
        rigid.Follow = target.Transform;
        // Zero damping means the camera reaches its offset in the same step, with no lag.
        rigid.Damping = 0f;
        rigid.FollowOffset = new Vec3(0, 2, -5);
        VirtualCamera soft = Cam("Soft", Vec3.Zero, 0);
        soft.Follow = target.Transform;
        soft.Damping = 0.5f;
        soft.FollowOffset = new Vec3(0, 0, -5);
        VirtualCamera aimer = Cam("Aimer", new Vec3(0, 0, -10), 0);
        aimer.LookAt = target.Transform;

        // The first step places both followers directly. Damping applies only from the second step
        // on, once the target has moved.
        t.World.Step(0.1f);
        AssertClose(new Vec3(0, 0, -5), soft.Transform.Position); // a newly enabled camera starts on its spot
        target.Transform.Position = new Vec3(4, 0, 0);
        t.World.Step(0.1f);

        AssertClose(new Vec3(4, 2, -5), rigid.Transform.Position);
        // Exponential approach with the damping as time constant: 4 × (1 − e^−0.2) ≈ 0.725 after
        // one frame of 0.1 s.
        float expectedX = 4f * (1f - MathF.Exp(-0.1f / 0.5f));
        AssertClose(new Vec3(expectedX, 0, -5), soft.Transform.Position);
        // The aimer has no follow target and stays at z = −10, so its direction is the target (4,
        // 0, 0) minus (0, 0, −10).
        Vec3 aim = Vec3.Normalize(new Vec3(4, 0, 10));
        AssertClose(aim, aimer.Transform.Forward);

        // Six seconds are twelve time constants, which leaves about 0.00002 of the distance, well
        // inside the tolerance.
        t.World.RunFrames(60, 0.1f);
        AssertClose(new Vec3(4, 0, -5), soft.Transform.Position);
    }

    [Fact]
    public void Noise_shakes_the_offered_pose_by_its_gain_and_never_the_body()
    {
        using var t = new TestWorld();
        CameraBrain brain = Brain();
        VirtualCamera cam = Cam("Shaky", new Vec3(1, 2, 3), 1);
        // A gain of zero must silence the channel even though its rotation amplitude is set, so
        // the output rotation is compared exactly.
        cam.Noise = new PerlinNoiseChannel { AmplitudeGain = 0f, RotationAmplitude = new Vec3(2, 2, 1) };
        t.World.RunFrames(5, 0.1f);
        Assert.Equal(Quaternion.Identity, brain.Output.Rotation);
        AssertClose(new Vec3(1, 2, 3), brain.Output.Position, 1e-5f);

        cam.Noise.AmplitudeGain = 5f;
        float largest = 0f;
        for (int i = 0; i < 30; i++)
        {
            t.World.Step(0.1f);
            float angle = Euler.Angle(Quaternion.Identity, brain.Output.Rotation);
            // The amplitudes (2, 2, 1) have length 3, so a gain of 5 allows a turn of at most 15,
            // plus 1% for combining the axes and rounding.
            Assert.InRange(angle, 0f, 5f * 3f * 1.01f);
            largest = MathF.Max(largest, angle);
        }
        // The range check alone would also pass with no shake at all; this one demands visible
        // movement.
        Assert.True(largest > 1f, $"largest shake {largest}");
        // The noise goes into the brain's output only. If it were written to the body, each frame
        // would add to the last and the camera would drift.
        Assert.Equal(Quaternion.Identity, cam.Transform.Rotation);
        AssertClose(new Vec3(1, 2, 3), cam.Transform.Position, 1e-5f);
    }

    // The width shown at 16:9 with a 40° vertical field of view: tan(20°) × 16/9 either side.
    [Theory]
    [InlineData(1f, true)]
    [InlineData(4f / 3f, true)]
    [InlineData(16f / 9f, false)]
    [InlineData(21f / 9f, false)] // wider windows keep the vertical field of view (and show more)
    public void A_brain_keeping_the_width_opens_the_view_on_a_narrow_window(float aspect, bool widened)
    {
        float kept = CameraBrain.KeptWidth(40f, 16f / 9f, aspect);
        // Dividing by 360 instead of 180 turns the full angle in degrees into half of it in
        // radians. At aspect 1 the half width must be 0.647, which needs a vertical angle of about
        // 65.8°.
        float halfWidth = MathF.Tan(kept * MathF.PI / 360f) * aspect;
        // From 16:9 upwards the angle must come back unchanged, hence the exact comparison.
        if (widened) Assert.Equal(MathF.Tan(20f * MathF.PI / 180f) * 16f / 9f, halfWidth, 4);
        else Assert.Equal(40f, kept);
        Assert.Equal(40f, CameraBrain.KeptWidth(40f, 0f, aspect)); // off by default
    }
}
