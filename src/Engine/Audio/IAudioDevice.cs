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

    /// <summary>The gain over every voice, playing or to come (0..1): the player's volume, 0 when muted.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Holds every voice where it is (a paused game), or lets them go on.</summary>
    void SetPaused(bool paused);
}

/// <summary>
/// The device every <see cref="AudioSource"/> plays through (silent until the host sets a real
/// one) and the player's sound settings. The volume and the switch act on the device's master
/// gain, so they change sounds already playing at once, not only the next ones.
/// </summary>
public static class AudioOutput
{
    private static IAudioDevice _device = new SilentAudioDevice();
    private static float _masterVolume = 1f;
    private static bool _soundOn = true;
    private static bool _paused;

    public static IAudioDevice Device
    {
        get => _device;
        set
        {
            _device = value ?? new SilentAudioDevice();
            _device.SetMasterVolume(EffectiveVolume);
            _device.SetPaused(_paused);
        }
    }

    /// <summary>The player's overall sound volume (0..1); NaN reads as 1, the rest is clamped.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            _device.SetMasterVolume(EffectiveVolume);
        }
    }

    /// <summary>The sound switch: off silences everything without losing the volume.</summary>
    public static bool SoundOn
    {
        get => _soundOn;
        set
        {
            _soundOn = value;
            _device.SetMasterVolume(EffectiveVolume);
        }
    }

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

    /// <summary>What the device multiplies every voice by.</summary>
    public static float EffectiveVolume => _soundOn ? _masterVolume : 0f;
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

    public float MasterVolume { get; private set; } = 1f;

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

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void SetPaused(bool paused) => IsPaused = paused;

    private static void Trim<T>(List<T> list)
    {
        if (list.Count >= HistoryLength)
        {
            list.RemoveRange(0, HistoryLength / 2);
        }
    }
}
