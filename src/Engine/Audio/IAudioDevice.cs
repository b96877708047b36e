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

    private static Func<float> _masterVolumeSource = () => 1f;

    /// <summary>Where <see cref="MasterVolume"/> comes from: the game's stored volume setting; 1 until it is given.</summary>
    public static Func<float> MasterVolumeSource
    {
        get => _masterVolumeSource;
        set => _masterVolumeSource = value ?? (() => 1f);
    }

    /// <summary>The player's overall sound volume (0..1), multiplied into every sound started after a change.</summary>
    public static float MasterVolume
    {
        get
        {
            float v = _masterVolumeSource();
            return float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        }
    }
}

public readonly record struct PlayedSound(int Voice, AudioClip Clip, float Volume, float Pitch, bool Loop);

/// <summary>
/// Plays nothing and remembers what it was asked to play, for tests and machines without sound.
/// It keeps the last <see cref="HistoryLength"/> calls so a long session stays small.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public const int HistoryLength = 1024;

    private readonly List<PlayedSound> _played = [];
    private readonly List<int> _stopped = [];
    private readonly HashSet<int> _stoppedSet = [];
    private int _nextVoice = 1;

    public bool IsAudible => false;

    /// <summary>Recent Play calls, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Recent voices stopped by a call to Stop, in order.</summary>
    public IReadOnlyList<int> Stopped => _stopped;

    /// <summary>Started recently and not stopped.</summary>
    public bool IsActive(int voice) => voice > 0 && voice < _nextVoice && voice >= _nextVoice - HistoryLength && !_stoppedSet.Contains(voice);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int voice = _nextVoice++;
        Trim(_played);
        _played.Add(new PlayedSound(voice, clip, volume, pitch, loop));
        return voice;
    }

    public void Stop(int voice)
    {
        if (IsActive(voice))
        {
            Trim(_stopped);
            _stopped.Add(voice);
            _stoppedSet.Add(voice);
            if (_stoppedSet.Count > HistoryLength)
            {
                _stoppedSet.RemoveWhere(v => v < _nextVoice - HistoryLength);
            }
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

    private static void Trim<T>(List<T> list)
    {
        if (list.Count >= HistoryLength)
        {
            list.RemoveRange(0, HistoryLength / 2);
        }
    }
}
