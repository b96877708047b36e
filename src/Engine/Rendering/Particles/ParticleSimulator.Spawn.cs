/*
 * Creates single particles for the simulator. Spawn samples a start position and direction in the
 * emitter's frame, converts them for world-space simulation, and appends the particle to the
 * shared pool. The samplers and Spawn draw from one random sequence, so the number and order of
 * draws decide what a seed reproduces.
 */
namespace Engine;

public sealed partial class ParticleSimulator
{
    /// <summary>
    /// Requires _count below _pool.Length, which Emit checks before each call; the append itself
    /// has no check.
    /// </summary>
    private void Spawn(in Matrix4x4 emitterToWorld)
    {
        ParticleSettings s = Settings;
        (Vector3 pos, Vector3 dir) = s.Shape == ParticleShape.Sphere ? SampleSphere(s.Radius) : SampleCone(s.Radius, s.ConeAngle);
        if (s.SimulationSpace == ParticleSpace.World)
        {
            pos = Vector3.Transform(pos, emitterToWorld);
            // Normalizing removes the emitter's scale, so scale moves the start position but not
            // the speed.
            dir = Vector3.Normalize(Vector3.TransformNormal(dir, emitterToWorld));
        }
        float size = s.StartSize.Lerp(_random.NextSingle());
        _pool[_count++] = new Particle
        {
            position = pos,
            velocity = dir * s.StartSpeed.Lerp(_random.NextSingle()),
            age = 0f,
            lifetime = Math.Max(1e-3f, s.StartLifetime.Lerp(_random.NextSingle())),
            startSize = size,
            size = size * s.SizeAtStart,
            startColor = s.StartColor,
            color = s.StartColor * s.ColorAtStart,
        };
    }

    private (Vector3 Pos, Vector3 Dir) SampleCone(float radius, float angleDegrees)
    {
        // A uniform point on the base disc; points further out lean further, up to the cone angle.
        float r = MathF.Sqrt(_random.NextSingle());
        float a = _random.NextSingle() * MathF.Tau;
        var disc = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        // The clamp stops short of 90 degrees, where the tangent blows up. At 45 degrees, r = 0.5
        // leans about 26.6 degrees.
        float spread = MathF.Tan(Math.Clamp(angleDegrees, 0f, 89f) * (MathF.PI / 180f));
        var dir = Vector3.Normalize(new Vector3(disc * spread, 1f));
        return (new Vector3(disc * radius, 0f), dir);
    }

    private (Vector3 Pos, Vector3 Dir) SampleSphere(float radius)
    {
        Vector3 dir = RandomUnit();
        // Volume grows with the radius cubed, hence the cube root: a draw of 0.125 gives half the
        // radius.
        float r = MathF.Cbrt(_random.NextSingle()) * radius;
        return (dir * r, dir);
    }

    private Vector3 RandomUnit()
    {
        // Sphere bands of equal height have equal area, so uniform z gives uniform directions.
        float z = _random.NextSingle() * 2f - 1f;
        float a = _random.NextSingle() * MathF.Tau;
        float s = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    /// <summary>The corners of a particle's quad facing a camera with the given right and up axes,
    /// ordered so (0, 1, 2) and (0, 2, 3) are front faces.</summary>
    public static void BillboardCorners(in Particle p, Vector3 cameraRight, Vector3 cameraUp, Span<Vector3> corners)
    {
        Vector3 r = cameraRight * (p.size * 0.5f), u = cameraUp * (p.size * 0.5f);
        corners[0] = p.position - r - u;
        corners[1] = p.position - r + u;
        corners[2] = p.position + r + u;
        corners[3] = p.position + r - u;
    }
}
