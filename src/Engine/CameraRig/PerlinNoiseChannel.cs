namespace Engine;

/// <summary>
/// Hand-held camera shake: each position and rotation axis follows its own Perlin noise
/// track. <see cref="AmplitudeGain"/> scales the offsets (0 is still) and
/// <see cref="FrequencyGain"/> the speed; the noise clock advances by
/// time × frequency × gain, so changing a gain never makes the shake jump.
/// </summary>
public sealed class PerlinNoiseChannel
{
    private float _clock;

    /// <summary>Position shake per axis at gain 1, in scene units.</summary>
    public Vec3 PositionAmplitude { get; set; } = new(0.05f, 0.05f, 0f);

    /// <summary>Rotation shake per axis at gain 1 (pitch, yaw, roll), in degrees.</summary>
    public Vec3 RotationAmplitude { get; set; } = new(1f, 1f, 0.5f);

    /// <summary>Noise cycles per second at gain 1.</summary>
    public float Frequency { get; set; } = 1f;

    public float AmplitudeGain { get; set; } = 1f;

    public float FrequencyGain { get; set; } = 1f;

    /// <summary>Moves the channel to another stretch of the noise so two cameras do not shake alike.</summary>
    public int Seed { get; set; }

    /// <summary>Advances the noise clock by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt) => _clock += dt * Frequency * FrequencyGain;

    /// <summary>Position offset for the present clock, already scaled by the amplitude gain; zero with <see cref="ReducedMotion"/> on.</summary>
    public Vec3 PositionOffset => ReducedMotion.On ? Vec3.Zero : Track(0) * PositionAmplitude * AmplitudeGain;

    /// <summary>Rotation offset in degrees (pitch, yaw, roll) for the present clock, scaled by the gain; zero with <see cref="ReducedMotion"/> on.</summary>
    public Vec3 RotationOffset => ReducedMotion.On ? Vec3.Zero : Track(3) * RotationAmplitude * AmplitudeGain;

    // Three tracks from far-apart stretches of the noise; the odd offsets keep them off whole numbers together.
    private Vec3 Track(int first)
    {
        float baseX = Seed * 31.7f + _clock;
        return new Vec3(
            PerlinNoise.Sample(baseX + (first + 0) * 17.31f),
            PerlinNoise.Sample(baseX + (first + 1) * 17.31f),
            PerlinNoise.Sample(baseX + (first + 2) * 17.31f));
    }
}
