using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays <see cref="AudioClip"/>s through Raylib's sound device. Each clip becomes one Raylib
/// sound the first time it plays (16-bit PCM through a <c>Wave</c>). Without a device every call
/// is a silent no-op: Raylib's sounds would be invalid anyway, and the game must run on machines
/// with no sound card.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);

    private RaylibAudio(bool ready) => IsReady = ready;

    /// <summary>False when no sound device opened; the game then runs silent.</summary>
    public bool IsReady { get; }

    /// <summary>Opens the device; logs one warning and returns a silent instance when that fails.</summary>
    public static RaylibAudio Open()
    {
        // Without a device the driver prints dozens of lines; our one warning below says it all.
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

    public void Play(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!IsReady || clip.Samples.Length == 0) return;
        Sound s = SoundFor(clip);
        if (s.FrameCount == 0) return;
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, pitch > 0f ? pitch : 1f);
        Raylib.PlaySound(s);
    }

    public void Stop(AudioClip clip)
    {
        if (IsReady && _sounds.TryGetValue(clip, out Sound s)) Raylib.StopSound(s);
    }

    public bool IsPlaying(AudioClip clip) => IsReady && _sounds.TryGetValue(clip, out Sound s) && Raylib.IsSoundPlaying(s);

    public void Dispose()
    {
        if (!IsReady) return;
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
            SampleCount = (uint)(samples.Length / clip.Channels),
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = pcm,
        };
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave); // frees pcm; the sound has its own converted copy
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Audio: clip '{clip.Name}' could not be made into a sound");
        }
        _sounds[clip] = sound;
        return sound;
    }
}
