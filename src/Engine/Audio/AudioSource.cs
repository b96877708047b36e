namespace Engine;

/// <summary>
/// Plays clips from a point in the scene through <see cref="AudioOutput.Device"/>. Whether a
/// sound is still playing is worked out from the game's unscaled clock and the clip's length
/// over the pitch (devices cannot always tell), so it holds the same with and without a sound card.
/// One-shots play beside the main clip and count towards <see cref="IsPlaying"/>. The player's
/// volume is the device's master gain (<see cref="AudioOutput"/>), not part of a voice's volume.
/// Disabling the source stops everything it started.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    [NonSerialized] private int _voice;
    [NonSerialized] private double _mainEnds;
    [NonSerialized] private double _oneShotsEnd;
    [NonSerialized] private List<(int Voice, double Ends)>? _oneShots;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
            {
                AudioOutput.Device.SetVolume(_voice, _volume);
            }
        }
    }

    /// <summary>Playback speed; also raises or lowers the tone. Must be above 0.</summary>
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }

    /// <summary>Start <see cref="Clip"/> whenever the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying
    {
        get
        {
            double now = Now;
            return (_voice != 0 && (Loop || now < _mainEnds)) || now < _oneShotsEnd;
        }
    }

    /// <summary>(Re)starts <see cref="Clip"/> from the beginning; nothing happens without a clip.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null)
        {
            return;
        }
        float pitch = SafePitch;
        _voice = AudioOutput.Device.Play(Clip, _volume, pitch, Loop);
        _mainEnds = Now + Clip.Length / pitch;
    }

    /// <summary>Plays a clip once over whatever else is playing, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            return;
        }
        float pitch = SafePitch;
        int voice = AudioOutput.Device.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), pitch, false);
        double now = Now, ends = now + clip.Length / pitch;
        _oneShots ??= [];
        _oneShots.RemoveAll(s => s.Ends <= now); // finished by themselves; nothing left to stop
        _oneShots.Add((voice, ends));
        _oneShotsEnd = Math.Max(_oneShotsEnd, ends);
    }

    public void Stop()
    {
        StopMain();
        if (_oneShots is not null)
        {
            foreach ((int voice, _) in _oneShots)
            {
                AudioOutput.Device.Stop(voice);
            }
            _oneShots.Clear();
        }
        _oneShotsEnd = 0;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    private float SafePitch => Pitch > 0.01f ? Pitch : 0.01f;

    private double Now => SceneObjectOrNull?.World.Time.UnscaledTimeSinceStartPrecise ?? 0;

    private SceneObject? SceneObjectOrNull => IsAlive ? SceneObject : null;

    private void StopMain()
    {
        if (_voice != 0)
        {
            AudioOutput.Device.Stop(_voice);
            _voice = 0;
        }
        _mainEnds = 0;
    }
}
