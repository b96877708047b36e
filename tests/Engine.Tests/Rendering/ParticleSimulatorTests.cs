/*
 * Drives ParticleSimulator by hand with fixed time steps and inspects the resulting particles.
 * Each test describes its settings through Sim, which returns a simulator that is already playing,
 * then advances it with Run or Step. Because time moves only through those calls, expected counts
 * and ages follow from steps multiplied by Dt. Ranges are used where accumulated float error may
 * move an emission across a step boundary.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ParticleSimulatorTests
{
    private const float Dt = 0.1f;

    private static ParticleSimulator Sim(Action<ParticleSettings> setup)
    {
        // Rate emission is off and lifetime outlasts the runs by default, so a test sees only the
        // particles it asks for, and they die only if it shortens the lifetime.
        var s = new ParticleSettings { EmissionRate = 0f, StartLifetime = 10f };
        // Settings are filled in before the simulator is built, so the tests do not rely on later
        // changes being picked up.
        setup(s);
        var sim = new ParticleSimulator(s);
        sim.Play();
        return sim;
    }

    private static void Run(ParticleSimulator sim, int steps, Matrix4x4? pose = null)
    {
        for (int i = 0; i < steps; i++)
        {
            sim.Step(Dt, pose ?? Matrix4x4.Identity);
        }
    }

    [Fact]
    public void Emission_rate_emits_per_second_and_bursts_fire_once_per_cycle()
    {
        ParticleSimulator rate = Sim(s => s.EmissionRate = 20f);
        Run(rate, 10);
        // Ten steps of 0.1 s at 20 per second give 20 particles; 19 is accepted in case rounding
        // leaves the last one just short.
        Assert.InRange(rate.ParticleCount, 19, 20);

        ParticleSimulator bursts = Sim(s =>
        {
            s.Duration = 1f;
            s.Bursts.Add(new ParticleBurst(0f, 5));
            s.Bursts.Add(new ParticleBurst(0.55f, 3));
        });
        Run(bursts, 1);
        Assert.Equal(5, bursts.ParticleCount);
        // Steps two to six bring the time to 0.6 s, past the burst at 0.55 s, which adds 3 to the
        // first 5.
        Run(bursts, 5);
        Assert.Equal(8, bursts.ParticleCount);
        // Time reaches 1.1 s, so the burst at 0 fires again for the new cycle, while the one at
        // 0.55 s is not due yet: 8 + 5 = 13.
        Run(bursts, 5); // into the second cycle
        Assert.Equal(13, bursts.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_emitting_after_its_duration_and_stops_playing_when_empty()
    {
        ParticleSimulator sim = Sim(s => { s.Looping = false; s.Duration = 0.5f; s.EmissionRate = 10f; s.StartLifetime = 1f; });
        Run(sim, 5);
        int emitted = sim.ParticleCount;
        Assert.InRange(emitted, 4, 5);
        Assert.False(sim.IsEmitting);
        // At 0.8 s emission is over but even the oldest particle is younger than its 1 s lifetime,
        // so the count holds and the system still plays.
        Run(sim, 3);
        Assert.Equal(emitted, sim.ParticleCount);
        Assert.True(sim.IsPlaying);
        // The run ends at 1.8 s, well after the last possible death at about 1.5 s.
        Run(sim, 10);
        Assert.Equal(0, sim.ParticleCount);
        Assert.False(sim.IsPlaying);
    }

    [Fact]
    public void Emission_off_and_stop_keep_live_particles_until_they_die_clear_drops_them()
    {
        ParticleSimulator sim = Sim(s => { s.EmissionRate = 10f; s.StartLifetime = 0.45f; });
        Run(sim, 3);
        int n = sim.ParticleCount;
        sim.EmissionEnabled = false;
        Run(sim, 1);
        Assert.True(sim.IsPlaying);
        Assert.InRange(sim.ParticleCount, 1, n);
        // The last particle is born by 0.3 s and lives 0.45 s, so by 0.9 s none can remain.
        Run(sim, 5);
        Assert.Equal(0, sim.ParticleCount);

        // Switching emission back on is enough to resume, with no second Play, because disabling
        // it did not stop the system.
        sim.EmissionEnabled = true;
        Run(sim, 3);
        sim.Stop();
        Assert.False(sim.IsPlaying);
        Assert.True(sim.ParticleCount > 0);
        sim.Clear();
        Assert.Equal(0, sim.ParticleCount);
        // Stepping a stopped system must not emit, although EmissionEnabled is still true.
        Run(sim, 3);
        Assert.Equal(0, sim.ParticleCount);
    }

    [Fact]
    public void Particles_move_with_speed_and_gravity_and_change_size_and_colour_over_life()
    {
        ParticleSimulator sim = Sim(s =>
        {
            s.Bursts.Add(new ParticleBurst(0f, 1));
            s.ConeAngle = 0f;
            s.Radius = 0f;
            s.StartSpeed = 2f;
            s.StartLifetime = 1f;
            s.GravityModifier = 1f;
            s.SizeAtEnd = 0f;
            s.ColorAtEnd = new Color(1, 1, 1, 0);
        });
        Matrix4x4 pose = Matrix4x4.CreateTranslation(0, 10, 0);
        Run(sim, 5, pose);
        Particle p = sim.Particles[0];
        // The burst particle is aged by the whole first step, so five steps give exactly half of
        // its 1 s life. Size and alpha are therefore halfway from 1 to 0.
        Assert.Equal(0.5f, p.age, 4);
        Assert.True(p.position.Z > 0.8f, "moves along the emitter's forward axis");
        Assert.True(p.position.Y < 10f, "falls under gravity");
        Assert.Equal(0.5f, p.size, 3);
        Assert.Equal(0.5f, p.color.a, 3);
    }

    [Fact]
    public void Sphere_shape_emits_outward_from_inside_its_radius_and_the_pool_caps_the_count()
    {
        ParticleSimulator sim = Sim(s => { s.Shape = ParticleShape.Sphere; s.Radius = 2f; s.MaxParticles = 50; s.Bursts.Add(new ParticleBurst(0f, 80)); });
        // The step is tiny so that positions are still practically the spawn points; the extra
        // 0.001 in the radius check covers the movement.
        sim.Step(1e-4f, Matrix4x4.Identity);
        Assert.Equal(50, sim.ParticleCount);
        foreach (Particle p in sim.Particles)
        {
            Assert.True(p.position.Length() <= 2.001f);
            // A non-negative dot product means the velocity does not point back toward the centre.
            Assert.True(Vector3.Dot(p.position, p.velocity) >= 0f);
        }
    }

    [Fact]
    public void Local_particles_follow_the_emitter_frame_but_still_fall_toward_world_down()
    {
        ParticleSimulator sim = Sim(s =>
        {
            s.SimulationSpace = ParticleSpace.Local;
            s.Bursts.Add(new ParticleBurst(0f, 1));
            s.StartSpeed = 0f;
            s.Radius = 0f;
            s.GravityModifier = 1f;
        });
        // With row vectors the left matrix applies first: the emitter is turned over about its own
        // origin and then lifted to y = 50.
        Matrix4x4 upsideDown = Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0, 50, 0);
        Run(sim, 10, upsideDown);
        Particle p = sim.Particles[0];
        Assert.True(p.position.Y > 1f, "local +y is world down for an upside-down emitter");
        Assert.Equal(0f, p.position.X, 3);
        // The stored position is local, so it has to go through the pose before it can be compared
        // with world height.
        Assert.True(Vector3.Transform(p.position, upsideDown).Y < 50f);
    }
}
