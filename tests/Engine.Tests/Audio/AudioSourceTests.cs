/*
 * Checks how AudioSource starts, times and stops its voices, using a SilentAudioDevice that
 * records calls and makes no sound. The constructor puts that device into the static
 * AudioOutput.Device and Dispose restores the previous one. xUnit creates a new instance for each
 * test, so each starts with an empty record and voices numbered from 1.
 */
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

[Collection("World")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly SilentAudioDevice _device = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the old device before
    /// it is replaced.
    /// </summary>
    private readonly IAudioDevice _previous = AudioOutput.Device;

    public AudioSourceTests() => AudioOutput.Device = _device;

    public void Dispose() => AudioOutput.Device = _previous;

    /// <summary>
    /// At 1000 samples a second one sample is one millisecond, so 0.5 seconds gives 500 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("tone", new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Playing_lasts_the_clip_length_over_the_pitch_in_unscaled_time()
    {
        using var t = new TestWorld();
        AudioSource src = SceneObject.Create("Speaker").AddComponent<AudioSource>();
        src.Clip = Clip(0.5f);
        src.Pitch = 2f;
        src.Volume = 0.4f;
        t.World.Time.TimeScale = 0f; // a paused game still hears its sounds end
        src.Play();
        Assert.Equal(new PlayedSound(1, src.Clip, 0.4f, 2f, false), _device.Played[0]);
        Assert.True(src.IsPlaying);
        // The clip should last 0.5 s / 2 = 0.25 s, which is 15 frames. Checking after 14 and 16
        // avoids depending on rounding at the exact boundary.
        t.World.RunFrames(14);  // 0.233 s
        Assert.True(src.IsPlaying);
        t.World.RunFrames(2);   // 0.267 s > 0.25 s
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Loops_play_until_stopped_and_disabling_stops_every_voice()
    {
        using var t = new TestWorld();
        AudioSource src = SceneObject.Create("Engine").AddComponent<AudioSource>();
        src.Clip = Clip(0.1f);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Clip(1f), 0.5f);
        Assert.Equal(0.5f, _device.Played[1].Volume);
        t.World.RunFrames(30);
        Assert.True(src.IsPlaying);

        src.Play(); // restarting stops the old voice first
        // Voice 1 was the loop, 2 the one-shot, and 3 is the restarted loop. Restarting ends only
        // voice 1; disabling must end the other two.
        Assert.Equal([1], _device.Stopped);

        src.Enabled = false;
        Assert.False(src.IsPlaying);
        Assert.False(_device.IsActive(2));
        Assert.False(_device.IsActive(3));
    }

    [Fact]
    public void One_shots_count_as_playing_and_a_source_without_a_clip_plays_nothing()
    {
        using var t = new TestWorld();
        AudioSource src = SceneObject.Create("Gun").AddComponent<AudioSource>();
        src.Play();
        src.PlayOneShot(null);
        Assert.Empty(_device.Played);
        Assert.False(src.IsPlaying);

        src.PlayOneShot(ProceduralSounds.Get("laser"));
        Assert.True(src.IsPlaying);
        // 20 frames are about 0.33 s, so the laser clip must be shorter than that.
        t.World.RunFrames(20);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_the_clip_each_time_the_object_comes_on()
    {
        using var t = new TestWorld();
        SceneObject obj = SceneObject.Create("Ambience");
        // Switched off first, so that the clip and PlayOnEnable are set before the source is first
        // enabled.
        obj.SetActive(false);
        AudioSource src = obj.AddComponent<AudioSource>();
        src.Clip = Clip(1f);
        src.PlayOnEnable = true;
        Assert.Empty(_device.Played);
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(2, _device.Played.Count);
        // Only the middle switch-off stops a voice; the second one is still playing.
        Assert.Single(_device.Stopped);
    }

    [Fact]
    public void The_silent_device_keeps_a_bounded_recent_history()
    {
        var device = new SilentAudioDevice();
        AudioClip clip = Clip(0.1f);
        int last = 0;
        for (int i = 0; i < 5000; i++) last = device.Play(clip, 1f, 1f, false);
        Assert.InRange(device.Played.Count, 1, SilentAudioDevice.HistoryLength);
        Assert.Equal(last, device.Played[^1].Voice);
        Assert.True(device.IsActive(last));
        // Voice 1 was not stopped, yet after thousands of later plays it no longer counts as
        // active.
        Assert.False(device.IsActive(1));
        device.Stop(last);
        Assert.False(device.IsActive(last));
        // Only the explicit stop is listed, not the voices that dropped out of the history.
        Assert.Equal([last], device.Stopped);
    }
}
