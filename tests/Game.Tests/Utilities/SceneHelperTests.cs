/*
 * Runs DestroyGO, FollowGO, FreeRotateHandle and SlowmoToggler in a small world and checks their
 * effect on object lifetime, position, rotation and time scale. The world is a field, so it exists
 * before a test calls SceneObject.Create, which takes no world argument. xUnit builds a new
 * instance for each test, so no scene carries over. Game time moves on when a test calls Step or
 * RunSeconds, and the assertions sit between those calls.
 */
using Engine;

namespace Game.Tests.Utilities;

public sealed class SceneHelperTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly World _world = new(new WorldOptions { MultithreadedPhysics = false });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Compares by straight-line distance, so small rounding errors pass as long as the combined
    /// error of the three axes stays under eps.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, 0.5f, 1.0f)]
    [InlineData(true, 0.5f, 1.0f)]
    public void Destroy_go_removes_the_object_after_its_delay_and_a_particle_effect_after_twice_that(bool particle, float stopAt, float goneAt)
    {
        SceneObject fx = SceneObject.Create("Fx");
        // The object is inactive while DestroyGO is added, so Particle and time hold their test
        // values before it becomes active.
        fx.SetActive(false);
        var ps = SceneObject.Create("Sparks", fx.Transform).AddComponent<ParticleSystem>();
        var d = fx.AddComponent<DestroyGO>();
        d.Particle = particle;
        d.time = 0.5f;
        fx.SetActive(true);
        ps.Play();

        // Looks just before and just after the stop: 0.5 - 0.05 = 0.45 s, then 0.55 s. By then the
        // plain object is gone, while the particle one has only stopped emitting.
        _world.RunSeconds(stopAt - 0.05f);
        Assert.True(ps.EmissionEnabled);
        _world.RunSeconds(0.1f);
        Assert.Equal(!particle, fx.IsAlive == false);
        if (particle)
        {
            Assert.True(fx.IsAlive);
            Assert.False(ps.EmissionEnabled);
            // Runs another 1.0 - 0.5 - 0.1 = 0.4 s, to about 0.95 s, where the object must still
            // live; the last 0.1 s crosses the 1.0 s mark.
            _world.RunSeconds(goneAt - stopAt - 0.1f);
            Assert.True(fx.IsAlive);
            _world.RunSeconds(0.1f);
            Assert.False(fx.IsAlive);
        }
    }

    [Fact]
    public void Destroy_go_with_particle_set_and_no_particle_system_still_destroys()
    {
        SceneObject plain = SceneObject.Create("Plain");
        plain.SetActive(false);
        var d = plain.AddComponent<DestroyGO>();
        d.Particle = true;
        d.time = 0.2f;
        plain.SetActive(true);
        // 0.45 s is more than twice the 0.2 s delay, so the check holds whether removal takes one
        // delay or two.
        _world.RunSeconds(0.45f);
        Assert.False(d.SceneObject.IsAlive);
    }

    [Fact]
    public void Follow_go_keeps_the_placed_offset_takes_a_new_offset_and_toggles()
    {
        Transform target = SceneObject.Create("Target").Transform;
        SceneObject follower = SceneObject.Create("Follower");
        // Placed before the first step, this gap of (0, 2, 0) becomes the offset and the (9, 9, 9)
        // in moveOffset is not used: a target at (5, 0, 0) gives (5, 2, 0).
        follower.Transform.Position = new Vec3(0, 2, 0);
        var f = follower.AddComponent<FollowGO>();
        f.followGO = target;
        f.moveOffset = new Vec3(9, 9, 9);
        _world.Step(Dt);
        target.Position = new Vec3(5, 0, 0);
        _world.Step(Dt);
        Near(new Vec3(5, 2, 0), follower.Transform.Position);

        f.SetMoveOffset(new Vec3(1, 0, 0));
        _world.Step(Dt);
        Near(new Vec3(6, 0, 0), follower.Transform.Position);

        // Follow toggles, so two calls leave following on, and the third call below turns it off
        // and leaves the follower at (1, 0, 0).
        f.Follow();
        f.Follow();
        target.Position = Vec3.Zero;
        _world.Step(Dt);
        Near(new Vec3(1, 0, 0), follower.Transform.Position);
        f.Follow();
        target.Position = new Vec3(-4, 0, 0);
        _world.Step(Dt);
        Near(new Vec3(1, 0, 0), follower.Transform.Position);
    }

    [Fact]
    public void Smooth_follow_lags_a_moving_target_and_settles_on_the_point()
    {
        Transform target = SceneObject.Create("Target").Transform;
        var f = SceneObject.Create("Follower").AddComponent<FollowGO>();
        f.followGO = target;
        f.smooth = true;
        _world.Step(Dt);
        // Thirty steps of 0.1 carry the target 3 units in half a second, fast enough for the
        // follower to trail by more than 0.2.
        for (int i = 0; i < 30; i++)
        {
            target.Position += new Vec3(0.1f, 0, 0);
            _world.Step(Dt);
        }
        Assert.True(f.Transform.Position.X < target.Position.X - 0.2f);
        _world.RunSeconds(3f);
        Near(target.Position, f.Transform.Position);
    }

    [Fact]
    public void Free_rotate_handle_holds_the_world_rotation_it_had_when_enabled()
    {
        Transform parent = SceneObject.Create("Parent").Transform;
        SceneObject child = SceneObject.Create("Child", parent);
        // Set before the component is added, since that is the rotation it holds. Without it the
        // parent's 90 degree turn would carry the child to 120.
        child.Transform.Rotation = Euler.ToQuaternion(0, 30, 0);
        child.AddComponent<FreeRotateHandle>();
        parent.Rotate(new Vec3(0, 90, 0));
        _world.Step(Dt);
        Assert.True(Euler.Angle(Euler.ToQuaternion(0, 30, 0), child.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Slowmo_switches_between_a_quarter_and_full_speed()
    {
        var s = SceneObject.Create("Slowmo").AddComponent<SlowmoToggler>();
        s.Slowmo(true);
        Assert.Equal(0.25f, _world.Time.TimeScale);
        s.Slowmo(false);
        Assert.Equal(1f, _world.Time.TimeScale);
    }
}
