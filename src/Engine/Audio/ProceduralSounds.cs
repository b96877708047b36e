namespace Engine;

/// <summary>
/// Sound effects generated from code as mono 44.1 kHz PCM, so the game ships no audio files.
/// The built-in names are "click", "pop", "thud", "whoosh", "explosion" and "laser"; each is
/// made on first request and cached. Other clips can be registered under new names.
/// Generation is deterministic: the same name always gives the same samples.
/// </summary>
public static partial class ProceduralSounds
{
    public const int SampleRate = 44100;

    private static readonly Dictionary<string, Func<AudioClip>> Builders = new(StringComparer.OrdinalIgnoreCase)
    {
        ["click"] = Click,
        ["pop"] = Pop,
        ["thud"] = Thud,
        ["whoosh"] = Whoosh,
        ["explosion"] = Explosion,
        ["laser"] = Laser,
    };

    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.OrdinalIgnoreCase);

    public static IReadOnlyCollection<string> BuiltInNames => Builders.Keys;

    /// <summary>The clip with this name, or null when there is none.</summary>
    public static AudioClip? Get(string name)
    {
        lock (Clips)
        {
            if (Clips.TryGetValue(name, out AudioClip? clip))
            {
                return clip;
            }
            if (!Builders.TryGetValue(name, out Func<AudioClip>? build))
            {
                return null;
            }
            clip = build();
            Clips[name] = clip;
            return clip;
        }
    }

    /// <summary>Adds or replaces a clip under its own name.</summary>
    public static void Register(AudioClip clip)
    {
        lock (Clips)
        {
            Clips[clip.Name] = clip;
        }
    }

    public static AudioClip Click() => Make("click", 0.025f, (t, noise) =>
        (noise.Next() * 0.6f + MathF.Sin(MathF.Tau * 2400f * t) * 0.8f) * MathF.Exp(-t / 0.003f));

    public static AudioClip Pop() => Make("pop", 0.09f, (t, _) =>
    {
        // Pitch falls from 900 to 250 Hz; the phase is the integral of that sweep.
        float phase = MathF.Tau * (250f * t + 650f * 0.02f * (1f - MathF.Exp(-t / 0.02f)));
        return MathF.Sin(phase) * Attack(t, 0.002f) * MathF.Exp(-t / 0.025f);
    });

    public static AudioClip Thud()
    {
        var low = new OnePole(180f);
        return Make("thud", 0.35f, (t, noise) =>
        {
            float phase = MathF.Tau * (40f * t + 30f * 0.05f * (1f - MathF.Exp(-t / 0.05f)));
            float body = MathF.Sin(phase) * MathF.Exp(-t / 0.09f);
            float knock = low.Step(noise.Next()) * 3f * MathF.Exp(-t / 0.02f);
            return (body + knock) * Attack(t, 0.003f);
        });
    }

    public static AudioClip Whoosh()
    {
        var band = new BandPass();
        const float length = 0.55f;
        return Make("whoosh", length, (t, noise) =>
        {
            float u = t / length;
            float cutoff = 300f + 2700f * MathF.Sin(MathF.PI * u);
            return band.Step(noise.Next(), cutoff, 1.5f) * MathF.Pow(MathF.Sin(MathF.PI * u), 1.5f);
        });
    }

    public static AudioClip Explosion()
    {
        var low = new OnePole(2000f);
        var rumble = new OnePole(120f);
        return Make("explosion", 1.8f, (t, noise) =>
        {
            low.SetCutoff(200f + 1800f * MathF.Exp(-t / 0.25f));
            float n = noise.Next();
            float crack = low.Step(n) * MathF.Exp(-t / 0.35f);
            float boom = rumble.Step(n) * 6f * MathF.Exp(-t / 0.6f) + MathF.Sin(MathF.Tau * 45f * t) * 0.5f * MathF.Exp(-t / 0.4f);
            return (crack + boom) * Attack(t, 0.004f);
        });
    }

    public static AudioClip Laser() => Make("laser", 0.25f, (t, _) =>
    {
        float phase = MathF.Tau * (300f * t + 1500f * 0.06f * (1f - MathF.Exp(-t / 0.06f)));
        return MathF.Tanh(MathF.Sin(phase) * 3f) * Attack(t, 0.002f) * MathF.Exp(-t / 0.08f);
    });
}
