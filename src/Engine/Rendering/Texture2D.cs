/*
 * Holds an image as a byte array and reads or writes it as colours. GetPixel and SetPixel go
 * through Index, which rejects coordinates outside the image, while Sample first brings its
 * coordinates into range with Wrap. Writing pixels leaves Version as it was; Apply raises it, so a
 * batch of writes needs one Apply at its end.
 */
namespace Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// An RGBA8 image kept on the CPU. Row 0 is the bottom row (v = 0), matching uv space.
/// Writes go to <see cref="Pixels"/> directly or through SetPixel; call <see cref="Apply"/>
/// afterwards so the renderer uploads the new <see cref="Version"/>.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        }
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes per pixel (r, g, b, a), rows bottom to top.</summary>
    public byte[] Pixels { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public int Version { get; private set; }

    public static Texture2D Solid(Color color, int size = 4, string name = "Solid")
    {
        var t = new Texture2D(size, size, name);
        t.Fill(color);
        t.Apply();
        return t;
    }

    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(c.r);
        Pixels[i + 1] = ToByte(c.g);
        Pixels[i + 2] = ToByte(c.b);
        Pixels[i + 3] = ToByte(c.a);
    }

    public void Fill(Color c)
    {
        // On a little-endian machine the lowest byte is stored first, so red sits in the low bits
        // to give the same r, g, b, a order as SetPixel.
        uint packed = (uint)ToByte(c.r) | (uint)ToByte(c.g) << 8 | (uint)ToByte(c.b) << 16 | (uint)ToByte(c.a) << 24;
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan()).Fill(packed);
    }

    /// <summary>Samples at uv with the texture's wrap and filter modes.</summary>
    public Color Sample(float u, float v)
    {
        // Pixel centres lie at half steps, hence the shift: at width 4, u = 0.5 gives fx = 1.5,
        // halfway between pixels 1 and 2.
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        if (FilterMode == FilterMode.Point)
        {
            // Adding the half back undoes the shift, so the pixel that contains the point is
            // chosen.
            return GetPixel(Wrap((int)MathF.Floor(fx + 0.5f), Width), Wrap((int)MathF.Floor(fy + 0.5f), Height));
        }
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // Neighbours are wrapped one by one, so with Repeat the filter blends across the seam: u =
        // 0 at width 4 mixes pixels 3 and 0.
        int xa = Wrap(x0, Width), xb = Wrap(x0 + 1, Width), ya = Wrap(y0, Height), yb = Wrap(y0 + 1, Height);
        Color bottom = Color.Lerp(GetPixel(xa, ya), GetPixel(xb, ya), tx);
        Color top = Color.Lerp(GetPixel(xa, yb), GetPixel(xb, yb), tx);
        return Color.Lerp(bottom, top, ty);
    }

    /// <summary>
    /// The remainder of a negative number is negative in C#, so size is added before the second
    /// one: -1 with size 4 gives 3. Clamp gives 0.
    /// </summary>
    private int Wrap(int i, int size) => WrapMode == TextureWrapMode.Clamp
        ? Math.Clamp(i, 0, size - 1)
        : ((i % size) + size) % size;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height} texture '{Name}'");
        }
        return (y * Width + x) * 4;
    }

    /// <summary>
    /// Clamping after rounding keeps colours outside 0..1 from wrapping round in the byte cast.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
