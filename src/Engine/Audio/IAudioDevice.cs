namespace Engine;

/// <summary>
/// Where sounds go. The desktop build plays through the sound card; without one (or in tests)
/// <see cref="SilentAudioDevice"/> takes the calls and records them. Voices are ids above 0.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False for a device that only pretends to play.</summary>
    bool IsAudible { get; }

    /// <summary>Starts a clip; volume 0..1, pitch as a speed factor (1 = as recorded).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);
}

/// <summary>The device every <see cref="AudioSource"/> plays through; silent until the host sets a real one.</summary>
public static class AudioOutput
{
    private static IAudioDevice _device = new SilentAudioDevice();

    public static IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? new SilentAudioDevice();
    }

    private static float _masterVolume = 1f;

    /// <summary>The player's overall sound volume (0..1), multiplied into every sound started after a change.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }
}

public readonly record struct PlayedSound(int Voice, AudioClip Clip, float Volume, float Pitch, bool Loop);

/// <summary>Plays nothing and remembers what it was asked to play, for tests and machines without sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<PlayedSound> _played = [];
    private readonly HashSet<int> _active = [];
    private readonly List<int> _stopped = [];
    private int _nextVoice = 1;

    public bool IsAudible => false;

    /// <summary>Every Play call, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Voices stopped by a call to Stop, in order.</summary>
    public IReadOnlyList<int> Stopped => _stopped;

    public bool IsActive(int voice) => _active.Contains(voice);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int voice = _nextVoice++;
        _played.Add(new PlayedSound(voice, clip, volume, pitch, loop));
        _active.Add(voice);
        return voice;
    }

    public void Stop(int voice)
    {
        if (_active.Remove(voice))
        {
            _stopped.Add(voice);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        int i = _played.FindLastIndex(p => p.Voice == voice);
        if (i >= 0)
        {
            _played[i] = _played[i] with { Volume = volume };
        }
    }
}
