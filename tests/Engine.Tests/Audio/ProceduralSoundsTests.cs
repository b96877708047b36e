/*
 * Checks the clips that ProceduralSounds generates, for format, length, loudness, repeatability
 * and lookup by name, using the rate of zero crossings as a rough measure of how high a sound is.
 */
using Engine;

namespace Engine.Tests.Audio;

public class ProceduralSoundsTests
{
    /// <summary>
    /// Counts sign changes between neighbouring samples, with zero taken as positive, and divides
    /// by the length in seconds. A 100 Hz tone crosses zero about 200 times a second. Neighbours
    /// follow each other in time only in a mono clip.
    /// </summary>
    private static float ZeroCrossingsPerSecond(AudioClip c)
    {
        int n = 0;
        for (int i = 1; i < c.Samples.Length; i++)
        {
            if ((c.Samples[i - 1] < 0) != (c.Samples[i] < 0)) n++;
        }
        return n / c.Length;
    }

    [Theory]
    [InlineData("click", 0.01f, 0.05f)]
    [InlineData("pop", 0.05f, 0.2f)]
    [InlineData("thud", 0.2f, 0.5f)]
    [InlineData("whoosh", 0.3f, 0.8f)]
    [InlineData("explosion", 1f, 3f)]
    [InlineData("laser", 0.1f, 0.5f)]
    public void Each_built_in_sound_is_a_bounded_audible_mono_clip_of_its_length(string name, float minSeconds, float maxSeconds)
    {
        AudioClip clip = ProceduralSounds.Get(name)!;
        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // The peak must be loud enough to hear yet stay short of full scale.
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.5f, 0.95f);
        Assert.Equal(0f, clip.Samples[^1], 3); // faded out, no click at the end
        // Lookup ignores case and returns the stored clip, not a newly generated one.
        Assert.Same(clip, ProceduralSounds.Get(name.ToUpperInvariant()));
    }

    [Fact]
    public void Sounds_differ_in_character_and_generation_is_repeatable()
    {
        Assert.True(ZeroCrossingsPerSecond(ProceduralSounds.Thud()) < ZeroCrossingsPerSecond(ProceduralSounds.Click()) / 4);
        Assert.True(ZeroCrossingsPerSecond(ProceduralSounds.Explosion()) < ZeroCrossingsPerSecond(ProceduralSounds.Whoosh()));
        // Two separate calls must give identical samples, so any noise in them has to be
        // repeatable.
        Assert.Equal(ProceduralSounds.Whoosh().Samples, ProceduralSounds.Whoosh().Samples);
    }

    [Fact]
    public void Unknown_names_give_none_and_registered_clips_are_found_by_name()
    {
        Assert.Null(ProceduralSounds.Get("no such sound"));
        var beep = new AudioClip("test beep", new float[441]);
        ProceduralSounds.Register(beep);
        Assert.Same(beep, ProceduralSounds.Get("test beep"));
    }
}
