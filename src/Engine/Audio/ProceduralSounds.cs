namespace Engine;

/// <summary>
/// Sound effects generated from code as mono 44.1 kHz PCM, so the game ships no audio files.
/// The built-in names are below (<see cref="BuiltInNames"/>); each is made on first request and
/// cached, and all are scaled to one loudness. Other clips can be registered under new names.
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
        ["refuse"] = Refuse,
        ["snap"] = Snap,
        ["screw"] = ScrewOut,
        ["strike"] = Strike,
        ["wrong"] = WrongPlug,
        ["verdict"] = Verdict,
        ["verdict-poor"] = VerdictPoor,
        ["save"] = Save,
        ["load"] = Load,
        ["rotor"] = Rotor,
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

    public static AudioClip Click() => Make("click", 0.03f, (t, noise) =>
        (noise.Next() * 0.4f + MathF.Sin(MathF.Tau * 1800f * t)) * Attack(t, 0.001f) * MathF.Exp(-t / 0.012f));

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

    /// <summary>Something the game will not do: two short low buzzes.</summary>
    public static AudioClip Refuse() => Make("refuse", 0.24f, (t, _) =>
    {
        float beat = t < 0.1f ? t : t - 0.13f;
        if (beat < 0f) return 0f;
        float tone = MathF.Tanh(MathF.Sin(MathF.Tau * 180f * t) * 2.5f);
        return tone * Attack(beat, 0.004f) * MathF.Exp(-beat / 0.06f);
    });

    /// <summary>A part seated in its place: a short wooden knock with a falling tone.</summary>
    public static AudioClip Snap()
    {
        var low = new OnePole(3000f);
        return Make("snap", 0.09f, (t, noise) =>
        {
            float phase = MathF.Tau * (700f * t + 500f * 0.01f * (1f - MathF.Exp(-t / 0.01f)));
            float body = MathF.Sin(phase) * MathF.Exp(-t / 0.03f);
            float tick = low.Step(noise.Next()) * 2f * MathF.Exp(-t / 0.004f);
            return (body + tick) * Attack(t, 0.001f);
        });
    }

    /// <summary>A screw out of its thread: a quick rising squeak and a tick.</summary>
    public static AudioClip ScrewOut() => Make("screw", 0.16f, (t, noise) =>
    {
        float phase = MathF.Tau * (600f * t + 2500f * t * t);
        float squeak = MathF.Sin(phase) * MathF.Sin(MathF.PI * Math.Min(t / 0.12f, 1f));
        float tick = t > 0.12f ? noise.Next() * MathF.Exp(-(t - 0.12f) / 0.006f) : 0f;
        return squeak + tick;
    });

    /// <summary>The hammer on metal: inharmonic partials ringing down over a hit.</summary>
    public static AudioClip Strike() => Make("strike", 0.45f, (t, noise) =>
    {
        float ring = MathF.Sin(MathF.Tau * 523f * t) * MathF.Exp(-t / 0.18f)
            + 0.6f * MathF.Sin(MathF.Tau * 1187f * t) * MathF.Exp(-t / 0.07f)
            + 0.4f * MathF.Sin(MathF.Tau * 1931f * t) * MathF.Exp(-t / 0.04f);
        float hit = noise.Next() * 0.7f * MathF.Exp(-t / 0.01f);
        return (ring + hit) * Attack(t, 0.001f);
    });

    /// <summary>A plug in the wrong socket: a harsh falling buzz.</summary>
    public static AudioClip WrongPlug() => Make("wrong", 0.32f, (t, _) =>
    {
        float phase = 110f * t - 30f * t * t;
        float saw = 2f * (phase - MathF.Floor(phase + 0.5f));
        return saw * Attack(t, 0.005f) * MathF.Exp(-t / 0.2f);
    });

    /// <summary>A good verdict: two bell notes going up.</summary>
    public static AudioClip Verdict() => Make("verdict", 0.6f, (t, _) => Bell(t, 523.25f) + Bell(t - 0.15f, 783.99f));

    /// <summary>A poor verdict: two bell notes going down.</summary>
    public static AudioClip VerdictPoor() => Make("verdict-poor", 0.6f, (t, _) => Bell(t, 392f) + Bell(t - 0.15f, 311.13f));

    /// <summary>Saved: two quick blips going up.</summary>
    public static AudioClip Save() => Make("save", 0.18f, (t, _) => Blip(t, 880f) + Blip(t - 0.08f, 1320f));

    /// <summary>Loaded: two quick blips going down.</summary>
    public static AudioClip Load() => Make("load", 0.18f, (t, _) => Blip(t, 1320f) + Blip(t - 0.08f, 880f));

    /// <summary>The drone's rotors, a loop: a buzzing hum beating with the blades. Every
    /// frequency makes whole cycles in the clip's length, so its ends meet without a click.</summary>
    public static AudioClip Rotor() => Make("rotor", 0.5f, (t, _) =>
    {
        float hum = MathF.Tanh(MathF.Sin(MathF.Tau * 96f * t) * 2f) + 0.4f * MathF.Sin(MathF.Tau * 192f * t);
        float blades = 0.7f + 0.3f * MathF.Sin(MathF.Tau * 24f * t);
        return hum * blades;
    }, loops: true);

    private static float Bell(float t, float hz) => t < 0f ? 0f
        : (MathF.Sin(MathF.Tau * hz * t) + 0.3f * MathF.Sin(MathF.Tau * 2.76f * hz * t) * MathF.Exp(-t / 0.05f))
          * Attack(t, 0.003f) * MathF.Exp(-t / 0.25f);

    private static float Blip(float t, float hz) => t < 0f || t > 0.08f ? 0f
        : MathF.Sin(MathF.Tau * hz * t) * MathF.Sin(MathF.PI * t / 0.08f);
}
