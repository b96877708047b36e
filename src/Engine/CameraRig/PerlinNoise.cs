namespace Engine;

/// <summary>Smooth 1D gradient noise in about −1..1, zero at every whole number, repeating every 256.</summary>
public static class PerlinNoise
{
    private static readonly byte[] Permutation = BuildPermutation();

    public static float Sample(float x)
    {
        float floor = MathF.Floor(x);
        int i = (int)floor & 255;
        float f = x - floor;
        float g0 = Gradient(Permutation[i]) * f;
        float g1 = Gradient(Permutation[i + 1]) * (f - 1f);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return 2f * (g0 + (g1 - g0) * u);
    }

    private static float Gradient(byte hash) => hash / 127.5f - 1f;

    // A fixed shuffle so the noise is the same on every run.
    private static byte[] BuildPermutation()
    {
        var p = new byte[257];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        p[256] = p[0];
        return p;
    }
}
