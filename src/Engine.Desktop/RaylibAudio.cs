using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sound card as the engine's <see cref="IAudioDevice"/>. Each clip becomes one Raylib sound
/// the first time it plays (16-bit PCM through a <c>Wave</c>); every voice is an alias of it, so
/// one clip can overlap itself. <see cref="Update"/> (once a frame) applies the player's volume, restarts looping voices and
/// frees finished ones. When no device opens, <see cref="Open"/> logs one warning and the host
/// keeps the engine's silent device: Raylib's sounds would be invalid anyway. The window library
/// finds the sound server (PulseAudio, or PipeWire's pulse server) or ALSA as players' machines
/// have them. With <see cref="SoundReport"/> on, every voice started and stopped is written down.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private int _nextVoice = 1;
    private bool _paused;
    private float _master = -1f;
    private readonly SoundReport? _report = SoundReport.FromEnvironment();

    private RaylibAudio(bool ready) => IsReady = ready;

    /// <summary>False when no sound device could be opened.</summary>
    public bool IsReady { get; }

    public bool IsAudible => IsReady;

    public int ActiveVoices => _voices.Count;

    public static RaylibAudio Open()
    {
        // Without a device the driver prints dozens of lines; the one warning below says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        StderrSilencer.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("Audio: no sound device could be opened; running silent");
        }
        return new RaylibAudio(ready);
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = _nextVoice++;
        if (!IsReady || clip.Samples.Length == 0) return id;
        ApplyMasterVolume(); // a sound of the first frame, or of one that changed the volume, hears it
        Sound source = SoundFor(clip);
        if (source.FrameCount == 0) return id;
        Sound alias = Raylib.LoadSoundAlias(source);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(alias, pitch > 0f ? pitch : 1f);
        Raylib.PlaySound(alias);
        if (_paused) Raylib.PauseSound(alias);
        _voices[id] = new Voice(alias, loop);
        _report?.Played(id, clip, volume, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out Voice v))
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            _report?.Stopped(voice);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out Voice v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>The player's volume and sound switch as the master gain over every voice; set only when it changed.</summary>
    private void ApplyMasterVolume()
    {
        float volume = AudioOutput.EffectiveVolume;
        if (volume == _master) return;
        _master = volume;
        Raylib.SetMasterVolume(volume);
        _report?.Master(volume);
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (Voice v in _voices.Values)
        {
            if (paused) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
        _report?.Paused(paused);
    }

    /// <summary>Once a frame: restarts finished looping voices and releases finished one-shots
    /// (a paused voice is not playing, but not finished either).</summary>
    public void Update(string sceneName)
    {
        _report?.Frame(sceneName);
        ApplyMasterVolume();
        if (_paused) return;
        foreach ((int id, Voice v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _finished.Add(id);
        }
        foreach (int id in _finished) Stop(id);
        _finished.Clear();
    }

    public void Dispose()
    {
        _report?.Dispose();
        if (!IsReady) return;
        foreach (Voice v in _voices.Values) Raylib.UnloadSoundAlias(v.Sound);
        _voices.Clear();
        foreach (Sound s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound existing)) return existing;
        float[] samples = clip.Samples;
        short* pcm = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }
        var wave = new Wave
        {
            SampleCount = (uint)(samples.Length / clip.Channels), // raylib 5.5 reads this field as the frame count
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = pcm,
        };
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave); // frees pcm; the sound holds its own converted copy
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Audio: clip '{clip.Name}' could not be made into a sound");
        }
        _sounds[clip] = sound;
        return sound;
    }

    private readonly record struct Voice(Sound Sound, bool Loop);
}
