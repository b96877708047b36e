/*
 * Runs tweens through a TestWorld's frame loop and compares transforms and alpha values with
 * results worked out from the easing curves. A tween is started by an extension-style call on its
 * target, configured by chained setters before the first step, and then moves only when the world
 * steps. The tests cover moves, rotation modes, looping, time scale, and what happens to tweens
 * when their target is destroyed. They share the "World" collection, so xUnit does not run them in
 * parallel with each other.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;
using Vec3 = System.Numerics.Vector3;

namespace Engine.Tests.Tweening;

/// <summary>
/// Gives the fade tests a target that only stores its alpha, so any change to the value comes from
/// the tween or the test.
/// </summary>
public sealed class AlphaProbe : Component, IAlphaTarget
{
    public float Alpha { get; set; }
}

[Collection("World")]
public class TransformTweenTests
{
    /// <summary>
    /// A quarter second is exact in binary, so four frames add up to exactly 1 s and tweens finish
    /// on the expected frame.
    /// </summary>
    private const float Frame = 0.25f;

    private static float YawOf(Transform t) => t.EulerAngles.Y;

    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // (frames of 0.25 s, expected x of a default-eased 1 s move from 0 to 8)
    [Theory]
    [InlineData(1, 3.5f)]
    [InlineData(2, 6f)]
    [InlineData(3, 7.5f)]
    [InlineData(4, 8f)]
    [InlineData(6, 8f)]
    public void World_move_scrubbed_through_the_frame_loop(int frames, float expectedX)
    {
        using var t = new TestWorld();
        SceneObject o = SceneObject.Create("Mover");
        o.Transform.MoveTo(new Vec3(8, 4, 0), 1f);

        t.World.RunFrames(frames, Frame);

        // The default ease is OutQuad, so after one frame x is 8 * (1 - 0.75 * 0.75) = 3.5. The
        // target's y is half its x, and after six frames the object must simply rest at the end.
        AssertClose(new Vec3(expectedX, expectedX / 2f, 0f), o.Transform.Position);
    }

    [Fact]
    public void One_axis_and_local_moves_leave_everything_else_alone()
    {
        using var t = new TestWorld();
        SceneObject parent = SceneObject.Create("Parent");
        parent.Transform.Position = new Vec3(10, 0, 0);
        SceneObject child = SceneObject.Create("Child", parent.Transform);
        SceneObject lifter = SceneObject.Create("Lifter");
        lifter.Transform.Position = new Vec3(1, 2, 3);

        lifter.Transform.MoveYTo(-9f, 1f).SetEase(Ease.Linear);
        child.Transform.LocalMoveTo(new Vec3(0, 0, 4), 1f).SetEase(Ease.Linear);
        child.Transform.ScaleTo(3f, 1f).SetEase(Ease.Linear);
        t.World.RunFrames(2, Frame);
        // The y tween must write only its own axis; if it wrote a whole position remembered from
        // its start, x would jump back to 1.
        lifter.Transform.Position = lifter.Transform.Position with { X = 5f }; // someone else moves x meanwhile
        t.World.RunFrames(2, Frame);

        AssertClose(new Vec3(5, -9, 3), lifter.Transform.Position);
        AssertClose(new Vec3(0, 0, 4), child.Transform.LocalPosition);
        // The parent sits at x = 10, so a local move along z shows up in world space with that
        // offset.
        AssertClose(new Vec3(10, 0, 4), child.Transform.Position);
        AssertClose(new Vec3(3, 3, 3), child.Transform.LocalScale);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way_across_zero()
    {
        using var t = new TestWorld();
        SceneObject o = SceneObject.Create("Turner");
        o.Transform.EulerAngles = new Vec3(0, 350, 0);
        o.Transform.RotateTo(new Vec3(0, 10, 0), 1f).SetEase(Ease.Linear);

        t.World.RunFrames(2, Frame);
        // From 350 to 10 the short way is 20 degrees, so halfway is yaw 0. Comparing rotations
        // avoids caring whether that yaw reads as 0 or just under 360.
        Assert.True(Euler.Angle(Euler.ToQuaternion(0, 0, 0), o.Transform.Rotation) < 0.01f, $"mid-way yaw {YawOf(o.Transform)}");
        t.World.RunFrames(2, Frame);
        Assert.Equal(10f, YawOf(o.Transform), 2);
    }

    [Theory]
    // start and end Euler angles, ease: a small turn, one across the sign flip of the quaternions,
    // nearly a half turn, and an overshooting ease that runs past both ends
    [InlineData(0f, 0f, 0f, 0f, 40f, 0f, Ease.Linear)]
    [InlineData(10f, 350f, 0f, -20f, 10f, 30f, Ease.InOutSine)]
    [InlineData(0f, 0f, 0f, 0f, 179f, 0f, Ease.OutQuad)]
    [InlineData(30f, 60f, 10f, 0f, 200f, 45f, Ease.OutBack)]
    [InlineData(0f, 90f, 0f, 0f, 90.0001f, 0f, Ease.InOutBack)]
    public void Fast_rotation_follows_the_spherical_blend_of_its_ends(float sx, float sy, float sz, float ex, float ey, float ez, Ease ease)
    {
        using var t = new TestWorld();
        SceneObject o = SceneObject.Create("Turner");
        o.Transform.EulerAngles = new Vec3(sx, sy, sz);
        // The start is read back before the tween exists, so the expected blend uses the rotation
        // the transform really holds.
        Quaternion start = o.Transform.Rotation, end = Euler.ToQuaternion(ex, ey, ez);
        o.Transform.RotateTo(new Vec3(ex, ey, ez), 2f).SetEase(ease);

        for (int frame = 1; frame <= 8; frame++)
        {
            t.World.Step(Frame);
            // Eight frames of 0.25 s fill the 2 s duration, so progress is frame * 0.25 / 2. The
            // back eases leave the 0 to 1 range, and Slerp then extrapolates past the ends.
            Quaternion expected = Quaternion.Normalize(Quaternion.Slerp(start, end, Easing.Evaluate(ease, frame * Frame / 2f)));
            float off = Euler.Angle(expected, o.Transform.Rotation);
            Assert.True(off < 0.01f, $"frame {frame}: {off}° from the blend");
        }
    }

    [Fact]
    public void Relative_beyond_360_rotation_turns_the_full_angle_and_ends_where_it_began()
    {
        using var t = new TestWorld();
        SceneObject o = SceneObject.Create("Marker");
        o.Transform.LocalEulerAngles = new Vec3(0, 30, 0);
        // A full turn ends at the orientation it began with, so a shortest-way blend would not
        // move at all. This mode has to keep the angle itself.
        o.Transform.LocalRotateTo(new Vec3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear);
        var yaws = new List<float>();

        for (int i = 0; i < 4; i++)
        {
            t.World.Step(Frame);
            yaws.Add(YawOf(o.Transform));
        }

        // Each frame adds 90 degrees to the starting 30; the last value is 390, read back as 30.
        Assert.Equal([120f, 210f, 300f, 30f], yaws.Select(y => MathF.Round(y, 2)));
    }

    [Fact]
    public void Endless_incremental_spin_turns_at_an_even_rate_without_a_seam()
    {
        using var t = new TestWorld();
        SceneObject rotor = SceneObject.Create("Rotor");
        // A loop count of -1 repeats without end, and the incremental type continues each pass
        // from where the last one finished.
        Tween spin = rotor.Transform.LocalRotateTo(new Vec3(0, 360, 0), 0.1f, RotateMode.FastBeyond360)
            .SetRelative().SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);

        Quaternion previous = rotor.Transform.LocalRotation;
        // The spin covers 3600 degrees a second, hence 3600 / 96 = 37.5. A pass lasts 9.6 frames,
        // so passes end in the middle of a frame.
        const float dt = 1f / 96f; // 37.5 degrees a frame, never a whole pass
        for (int i = 0; i < 200; i++)
        {
            t.World.Step(dt);
            Quaternion now = rotor.Transform.LocalRotation;
            // If the time left over at the end of a pass were dropped, the frame crossing the seam
            // would turn by less than 37.5 degrees.
            Assert.Equal(37.5f, Euler.Angle(previous, now), 1);
            previous = now;
        }
        Assert.True(spin.IsActive);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_tweens_while_unscaled_tweens_and_calls_go_on()
    {
        using var t = new TestWorld();
        SceneObject scaled = SceneObject.Create("Scaled");
        SceneObject unscaled = SceneObject.Create("Unscaled");
        var probe = SceneObject.Create("Panel").AddComponent<AlphaProbe>();
        int calls = 0;
        t.World.Time.TimeScale = 0f;

        scaled.Transform.MoveTo(Vec3.One, 0.5f);
        unscaled.Transform.MoveTo(Vec3.One, 0.5f).SetUnscaled();
        probe.FadeTo(1f, 0.5f).SetUnscaled();
        t.World.Tweens.DelayedCall(0.5f, () => calls++).SetUnscaled();
        t.World.Tweens.DelayedCall(0.5f, () => calls += 100);
        // Three frames make 0.75 s of real time, enough for every 0.5 s unscaled tween to finish.
        t.World.RunFrames(3, Frame);

        Assert.Equal(Vec3.Zero, scaled.Transform.Position);
        AssertClose(Vec3.One, unscaled.Transform.Position);
        Assert.Equal(1f, probe.Alpha);
        // The scaled call would add 100, so a result of 1 shows both that the unscaled call ran
        // once and that the scaled one did not.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_without_completing()
    {
        using var t = new TestWorld();
        SceneObject doomed = SceneObject.Create("Doomed");
        var probe = doomed.AddComponent<AlphaProbe>();
        SceneObject owner = SceneObject.Create("Owner");
        var watcher = owner.AddComponent<AlphaProbe>();
        int completions = 0;
        int steps = 0;
        Tween move = doomed.Transform.MoveTo(Vec3.One, 1f).OnComplete(() => completions++);
        Tween fade = probe.FadeTo(1f, 1f).OnComplete(() => completions++);
        // This tween has no target of its own, only a callback; SetLink ties its life to the
        // watcher component.
        Tween linked = t.World.Tweens.Float(0f, 1f, 1f, _ => steps++).SetLink(watcher).OnComplete(() => completions++);
        bool survivorDone = false;
        t.World.Tweens.Float(0f, 1f, 1f, _ => { }).OnComplete(() => survivorDone = true);

        t.World.Step(Frame);
        SceneObject.Destroy(doomed);
        SceneObject.Destroy(owner);
        // With the earlier step this reaches 1.5 s, longer than the 1 s tweens, so any that were
        // still alive would have completed.
        t.World.RunFrames(5, Frame);

        Assert.False(move.IsActive || fade.IsActive || linked.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(2, steps); // destruction happens at the end of the next frame, after its tweens ran
        // The unlinked tween shows that the destruction removed only the tweens bound to the
        // destroyed objects.
        Assert.True(survivorDone);
        Assert.Empty(t.Capture.Errors);
    }

    [Fact]
    public void Fade_starts_from_the_present_alpha()
    {
        using var t = new TestWorld();
        var probe = SceneObject.Create("Group").AddComponent<AlphaProbe>();
        probe.Alpha = 0.5f;
        probe.FadeTo(0f, 1f).SetEase(Ease.Linear);
        t.World.Step(Frame);
        // A quarter of the way from 0.5 to 0 is 0.5 * 0.75 = 0.375; starting from 1 would give
        // 0.75 instead.
        Assert.Equal(0.375f, probe.Alpha, 5);
    }
}
