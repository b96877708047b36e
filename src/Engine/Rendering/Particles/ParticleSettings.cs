namespace Engine;

/// <summary>A value picked uniformly between <see cref="min"/> and <see cref="max"/> for each particle.</summary>
public struct FloatRange
{
    public float min;
    public float max;

    public FloatRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public static implicit operator FloatRange(float constant) => new(constant, constant);

    public readonly float Lerp(float t) => min + (max - min) * t;
}

public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSettings.Radius"/> along the emitter's +z, spreading up to the cone angle.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ParticleSettings.Radius"/>, moving outward.</summary>
    Sphere,
}

public enum ParticleSpace
{
    /// <summary>Particles keep their world position when the emitter moves.</summary>
    World,
    /// <summary>Particles live in the emitter's frame and move with it.</summary>
    Local,
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>The authored values of a particle system. Changing them takes effect on the next step.</summary>
[Serializable]
public sealed class ParticleSettings
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    public float StartDelay;
    public bool PlayOnEnable = true;
    public FloatRange StartLifetime = 5f;
    public FloatRange StartSpeed = 5f;
    public FloatRange StartSize = 1f;
    public Color StartColor = Color.White;

    /// <summary>Size multiplier at birth and at death; linear in between.</summary>
    public float SizeAtStart = 1f;
    public float SizeAtEnd = 1f;

    /// <summary>Colour multiplier at birth and at death (use alpha 0 at the end to fade out).</summary>
    public Color ColorAtStart = Color.White;
    public Color ColorAtEnd = Color.White;

    /// <summary>Multiplies world gravity (0, −9.81, 0).</summary>
    public float GravityModifier;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;
    public List<ParticleBurst> Bursts = [];
    public ParticleShape Shape = ParticleShape.Cone;
    public float ConeAngle = 25f;
    public float Radius = 1f;
    public int MaxParticles = 1000;
    public ParticleSpace SimulationSpace = ParticleSpace.World;
    public int Seed = 1;

    public ParticleSettings Copy()
    {
        var c = (ParticleSettings)MemberwiseClone();
        c.Bursts = [.. Bursts];
        return c;
    }
}

/// <summary>One live particle, as drawn: a camera-facing quad of <see cref="size"/> at <see cref="position"/>.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public float size;
    public Color startColor;
    public Color color;

    public readonly float NormalizedAge => lifetime > 0 ? age / lifetime : 1f;
}
