namespace Engine;

public static partial class ProceduralSounds
{
    /// <summary>Every clip's loudness: the RMS over its length, about -18 dBFS.</summary>
    public const float TargetRms = 0.126f;

    /// <summary>No sample above -1 dBFS, so a sharp clip stays a little quieter instead of clipping.</summary>
    public const float PeakCeiling = 0.89f;

    /// <summary>
    /// Runs a per-sample function over the length, then scales the result to the common loudness
    /// (<see cref="TargetRms"/>, held under <see cref="PeakCeiling"/>), so no sound is much louder
    /// than another. A looping clip keeps its ends as they are (they meet); others fade out.
    /// </summary>
    private static AudioClip Make(string name, float seconds, Func<float, Noise, float> sample, bool loops = false)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        var noise = new Noise(StableSeed(name));
        float peak = 0f;
        double power = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = sample(i / (float)SampleRate, noise);
            samples[i] = s;
            peak = Math.Max(peak, MathF.Abs(s));
            power += s * s;
        }
        if (peak > 0f)
        {
            float rms = (float)Math.Sqrt(power / samples.Length);
            float k = Math.Min(TargetRms / rms, PeakCeiling / peak);
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= k;
            }
        }
        if (!loops)
        {
            // Fade the last 5 ms so no sound ends on a click.
            int fade = Math.Min(samples.Length, SampleRate / 200);
            for (int i = 0; i < fade; i++)
            {
                samples[samples.Length - 1 - i] *= i / (float)fade;
            }
        }
        return new AudioClip(name, samples, SampleRate, 1);
    }

    /// <summary>FNV-1a of the name: string hashes change between runs, the sounds must not.</summary>
    private static uint StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }
        return h | 1u;
    }

    private static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    /// <summary>White noise from -1 to 1 (xorshift).</summary>
    private sealed class Noise(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    private sealed class OnePole(float cutoff)
    {
        private float _a = Coefficient(cutoff);
        private float _y;

        public void SetCutoff(float hz) => _a = Coefficient(hz);

        public float Step(float x) => _y += _a * (x - _y);

        private static float Coefficient(float hz) => 1f - MathF.Exp(-MathF.Tau * hz / SampleRate);
    }

    /// <summary>A state-variable band-pass whose centre can move every sample.</summary>
    private sealed class BandPass
    {
        private float _low;
        private float _band;

        public float Step(float x, float centre, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Min(centre, SampleRate / 6f) / SampleRate);
            float high = x - _low - _band / q;
            _band += f * high;
            _low += f * _band;
            return _band;
        }
    }
}
