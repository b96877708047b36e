/*
 * Measures the samples of the generated sounds instead of listening to them: length, peak, average
 * loudness, roughness and the seam of the loop. Clips come either from Get, which looks them up by
 * name, or from the generator methods called directly. The table of names and lengths is written
 * by hand, and a separate test compares the names with BuiltInNames, so a new sound without an
 * entry fails.
 */
using Engine;

namespace Engine.Tests.Audio;

public class ProceduralSoundsTests
{
    /// <summary>
    /// A rough measure of pitch: counts sign changes between neighbouring samples, zero counting as
    /// positive, and divides by the length in seconds. A pure 100 Hz tone gives about 200. It
    /// expects one channel, since interleaved channels would be compared with each other.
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

    /// <summary>
    /// Turns an amplitude ratio into decibels: half the level is about -6 dB.
    /// </summary>
    private static float Db(double level) => (float)(20 * Math.Log10(level));

    [Theory]
    [InlineData("click", 0.02f, 0.05f)]
    [InlineData("pop", 0.05f, 0.2f)]
    [InlineData("thud", 0.2f, 0.5f)]
    [InlineData("whoosh", 0.3f, 0.8f)]
    [InlineData("explosion", 1f, 3f)]
    [InlineData("laser", 0.1f, 0.5f)]
    [InlineData("refuse", 0.15f, 0.4f)]
    [InlineData("snap", 0.05f, 0.2f)]
    [InlineData("screw", 0.1f, 0.3f)]
    [InlineData("strike", 0.2f, 0.6f)]
    [InlineData("wrong", 0.2f, 0.5f)]
    [InlineData("verdict", 0.4f, 1f)]
    [InlineData("verdict-poor", 0.4f, 1f)]
    [InlineData("save", 0.1f, 0.3f)]
    [InlineData("load", 0.1f, 0.3f)]
    [InlineData("rotor", 0.3f, 1f)]
    public void Each_built_in_sound_is_a_mono_clip_of_its_length_at_the_common_loudness(string name, float minSeconds, float maxSeconds)
    {
        AudioClip clip = ProceduralSounds.Get(name)!;
        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = clip.Samples.Max(MathF.Abs);
        // Root mean square, summed in double. In the range check below, -3 dB allows about 0.71 of
        // the target level, while the upper side leaves room only for rounding.
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.InRange(peak, 0.2f, ProceduralSounds.PeakCeiling + 1e-4f);
        // Within 3 dB of the target: none is much louder or quieter than the others.
        Assert.InRange(Db(rms) - Db(ProceduralSounds.TargetRms), -3f, 0.01f);
        // Compared to three decimals. The rotor is exempt because it loops, so its end has to meet
        // its start, not fall to silence.
        if (name != "rotor") Assert.Equal(0f, clip.Samples[^1], 3); // faded out, no click at the end
        // The same instance must come back, so lookup ignores case and does not generate the clip
        // again.
        Assert.Same(clip, ProceduralSounds.Get(name.ToUpperInvariant()));
    }

    [Fact]
    public void The_rotor_loop_joins_its_ends_without_a_jump()
    {
        float[] s = ProceduralSounds.Rotor().Samples;
        // The yardstick is the biggest step between neighbours inside the clip. The step from the
        // last sample back to the first may exceed it by 1% at most.
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 1.01f, $"the loop's seam jumps {MathF.Abs(s[0] - s[^1])}, more than any step inside ({largestStep})");
    }

    [Fact]
    public void Every_built_in_name_has_a_case_above()
    {
        // Keep this list in step with the rows of the table above; both sides are sorted, so order
        // does not matter.
        string[] covered = ["click", "pop", "thud", "whoosh", "explosion", "laser", "refuse", "snap", "screw", "strike", "wrong", "verdict", "verdict-poor", "save", "load", "rotor"];
        Assert.Equal(covered.Order(), ProceduralSounds.BuiltInNames.Order());
    }

    [Fact]
    public void Sounds_differ_in_character_and_generation_is_repeatable()
    {
        Assert.True(ZeroCrossingsPerSecond(ProceduralSounds.Thud()) < ZeroCrossingsPerSecond(ProceduralSounds.Click()) / 4);
        Assert.True(ZeroCrossingsPerSecond(ProceduralSounds.Explosion()) < ZeroCrossingsPerSecond(ProceduralSounds.Whoosh()));
        Assert.Equal(ProceduralSounds.Whoosh().Samples, ProceduralSounds.Whoosh().Samples);
    }

    [Fact]
    public void Unknown_names_give_none_and_registered_clips_are_found_by_name()
    {
        Assert.Null(ProceduralSounds.Get("no such sound"));
        var beep = new AudioClip("test beep", new float[441]);
        // Nothing here removes the clip again, so the name check above passes after this test only
        // if BuiltInNames leaves registered clips out.
        ProceduralSounds.Register(beep);
        Assert.Same(beep, ProceduralSounds.Get("test beep"));
    }
}
