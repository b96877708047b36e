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

    /// <summary>Holds every voice where it is (a paused game), or lets them go on.</summary>
    void SetPaused(bool paused);
}

/// <summary>
/// The device every <see cref="AudioSource"/> plays through (silent until the host sets a real
/// one) and the player's sound settings. The volume and the sound switch are read from their
/// sources (the game's stored settings) and are the device's master gain, which the host applies
/// every frame, so a change acts at once on sounds already playing, not only on the next ones.
/// </summary>
public static class AudioOutput
{
    private static IAudioDevice _device = new SilentAudioDevice();
    private static Func<float> _masterVolumeSource = () => 1f;
    private static Func<bool> _soundOnSource = () => true;
    private static bool _paused;

    public static IAudioDevice Device
    {
        get => _device;
        set
        {
            _device = value ?? new SilentAudioDevice();
            _device.SetPaused(_paused);
        }
    }

    /// <summary>Where <see cref="MasterVolume"/> comes from: the game's stored volume setting; 1 until it is given.</summary>
    public static Func<float> MasterVolumeSource
    {
        get => _masterVolumeSource;
        set => _masterVolumeSource = value ?? (() => 1f);
    }

    /// <summary>Where <see cref="SoundOn"/> comes from: the game's stored sound switch; on until it is given.</summary>
    public static Func<bool> SoundOnSource
    {
        get => _soundOnSource;
        set => _soundOnSource = value ?? (() => true);
    }

    /// <summary>The player's overall sound volume (0..1); NaN reads as 1, the rest is clamped.</summary>
    public static float MasterVolume
    {
        get
        {
            float v = _masterVolumeSource();
            return float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        }
    }

    /// <summary>The sound switch: off silences everything without losing the volume.</summary>
    public static bool SoundOn => _soundOnSource();

    /// <summary>What the device multiplies every voice by.</summary>
    public static float EffectiveVolume => SoundOn ? MasterVolume : 0f;

    /// <summary>Holds every sound while the game is paused.</summary>
    public static bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            _device.SetPaused(value);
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

    // Sized for the whole history up front: a sound played in a warm frame (a button's click) must not grow them.
    private readonly List<PlayedSound> _played = new(HistoryLength);
    private readonly List<int> _stopped = new(HistoryLength);
    private readonly HashSet<int> _stoppedSet = [];
    private int _nextVoice = 1;

    public bool IsAudible => false;

    public bool IsPaused { get; private set; }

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

    public void SetPaused(bool paused) => IsPaused = paused;

    private static void Trim<T>(List<T> list)
    {
        if (list.Count >= HistoryLength)
        {
            list.RemoveRange(0, HistoryLength / 2);
        }
    }
}
