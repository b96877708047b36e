/*
 * Checks the noise function over its whole period and the channel that turns it into camera
 * offsets. Neither needs a world: the function is static, and a channel moves only when Advance is
 * called.
 */
using Engine;
using Vec3 = System.Numerics.Vector3;

namespace Engine.Tests.CameraRig;

public class PerlinNoiseTests
{
    [Fact]
    public void Noise_is_zero_on_whole_numbers_bounded_smooth_and_not_flat()
    {
        float min = 0f, max = 0f, previous = PerlinNoise.Sample(0f);
        // Walks 5120 samples, 20 to each unit, from 0.05 to 256.
        for (int i = 1; i <= 256 * 20; i++)
        {
            float x = i / 20f;
            float v = PerlinNoise.Sample(x);
            Assert.InRange(v, -1f, 1f);
            // With steps of 0.05 this limits the slope to 5 per unit, so a break between
            // neighbouring cells would show.
            Assert.True(MathF.Abs(v - previous) < 0.25f, $"jump at {x}");
            if (i % 20 == 0) Assert.Equal(0f, v, 5);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            previous = v;
        }
        // A constant zero would pass every check in the loop, so the noise must also swing clearly
        // both ways.
        Assert.True(max > 0.3f && min < -0.3f, $"range {min}..{max}");
        // The pattern repeats after 256. Only four decimals are compared because a float near 259
        // has steps of about 0.00003.
        Assert.Equal(PerlinNoise.Sample(3.3f), PerlinNoise.Sample(3.3f + 256f), 4);
    }

    [Fact]
    public void Channel_offsets_scale_with_the_amplitude_gain_and_move_with_the_clock()
    {
        var channel = new PerlinNoiseChannel { Seed = 2, AmplitudeGain = 1f };
        channel.Advance(0.37f);
        Vec3 pos1 = channel.PositionOffset;
        Vec3 rot1 = channel.RotationOffset;
        Assert.NotEqual(Vec3.Zero, rot1);

        // No Advance comes in between, so the gain is applied when the offsets are read. Doubling
        // is exact in floating point, which allows exact equality.
        channel.AmplitudeGain = 2f;
        Assert.Equal(pos1 * 2f, channel.PositionOffset);
        Assert.Equal(rot1 * 2f, channel.RotationOffset);

        channel.AmplitudeGain = 0f;
        Assert.Equal(Vec3.Zero, channel.RotationOffset);

        channel.AmplitudeGain = 1f;
        // Time is scaled as it is added: 5 s at zero frequency add nothing and the offset holds.
        // Scaling the total time instead would make it jump here.
        channel.FrequencyGain = 0f;
        channel.Advance(5f);
        Assert.Equal(rot1, channel.RotationOffset);
        channel.FrequencyGain = 1f;
        channel.Advance(0.2f);
        Assert.NotEqual(rot1, channel.RotationOffset);
    }
}
