namespace Engine;

/// <summary>How a paint sphere changes the texels it covers.</summary>
public enum PaintBlend
{
    /// <summary>Colour over what is there, by the sphere's alpha.</summary>
    Normal,
    /// <summary>Back toward the blank image, by the sphere's alpha (a rubber).</summary>
    Erase,
}

/// <summary>
/// The pixel side of a paintable texture: the texture itself, the blank image it clears to, and
/// the stroke being painted. A stroke remembers the image as it was when the stroke began and a
/// coverage value per texel (the most paint any part of the stroke put there), so a stroke that
/// crosses itself or is drawn as many short segments keeps one even opacity instead of building
/// up. Segments are capsules in texel space (an ellipse swept from one point to the next), so the
/// hits of consecutive frames join without gaps however fast the pointer moves.
/// Nothing here allocates once constructed; large segments are split over rows on all cores.
/// </summary>
public sealed partial class PaintCanvas
{
    // Segments covering more texels than this are rasterised in parallel row bands.
    private const int ParallelTexels = 24 * 1024;
    private const int RowsPerBand = 16;

    private readonly byte[] _blank;
    private readonly byte[] _strokeBase;
    private readonly byte[] _coverage;
    private readonly SegmentJob _job;
    private bool _inStroke;

    public PaintCanvas(int width, int height, Color blankColor, string name = "Paint")
    {
        // Big strokes paint on every core: the workers start with the canvas, not mid-stroke.
        ParallelRanges.Warm();
        Texture = new Texture2D(width, height, name) { WrapMode = TextureWrapMode.Clamp };
        _blank = new byte[width * height * 4];
        _strokeBase = new byte[_blank.Length];
        _coverage = new byte[width * height];
        _job = new SegmentJob(this);
        SetBlank(blankColor);
        Clear();
    }

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool InStroke => _inStroke;

    /// <summary>Grows whenever texels change (the texture's own version follows on <see cref="Texture2D.Apply"/>).</summary>
    public int PaintVersion { get; private set; }

    /// <summary>The blank image becomes one colour; the texture is not touched until <see cref="Clear"/>.</summary>
    public void SetBlank(Color color)
    {
        uint packed = Pack(color);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_blank.AsSpan()).Fill(packed);
    }

    /// <summary>The blank image becomes <paramref name="image"/>, sampled to this size (paper lines, a printed form).</summary>
    public void SetBlank(Texture2D image)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                Color c = image.Width == Width && image.Height == Height
                    ? image.GetPixel(x, y)
                    : image.Sample((x + 0.5f) / Width, (y + 0.5f) / Height);
                WriteBytes(_blank, i, c);
            }
        }
    }

    /// <summary>Back to the blank image; ends any stroke.</summary>
    public void Clear()
    {
        _inStroke = false;
        Buffer.BlockCopy(_blank, 0, Texture.Pixels, 0, _blank.Length);
        Changed();
    }

    /// <summary>How many texels differ from the blank image (how much has been drawn).</summary>
    public int CountPaintedTexels()
    {
        ReadOnlySpan<uint> now = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Texture.Pixels);
        ReadOnlySpan<uint> blank = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_blank);
        int count = 0;
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] != blank[i]) count++;
        }
        return count;
    }

    /// <summary>How many texels in columns x0..x1 and rows y0..y1 (ends excluded, clamped to the canvas) differ from the blank image.</summary>
    public int CountPaintedTexels(int x0, int y0, int x1, int y1)
    {
        ReadOnlySpan<uint> now = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Texture.Pixels);
        ReadOnlySpan<uint> blank = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(_blank);
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1);
        y1 = Math.Min(Height, y1);
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int i = y * Width + x0, end = y * Width + x1; i < end; i++)
            {
                if (now[i] != blank[i]) count++;
            }
        }
        return count;
    }

    /// <summary>Starts a stroke on the image as it is now.</summary>
    public void BeginStroke()
    {
        Buffer.BlockCopy(Texture.Pixels, 0, _strokeBase, 0, _strokeBase.Length);
        Array.Clear(_coverage);
        _inStroke = true;
    }

    public void EndStroke() => _inStroke = false;

    /// <summary>
    /// Paints the capsule from <paramref name="fromUv"/> to <paramref name="toUv"/> (equal for a dot)
    /// whose half-widths are <paramref name="radiusPixels"/> texels along x and y. Alpha comes from
    /// <paramref name="color"/>; <paramref name="hardness"/> (0..1) is the part of the radius painted
    /// at full strength, the rest fades out. Starts a stroke when none is running.
    /// </summary>
    public void PaintSegment(Vector2 fromUv, Vector2 toUv, Vector2 radiusPixels, Color color, PaintBlend blend, float hardness = 1f)
    {
        if (!(radiusPixels.X > 0f && radiusPixels.Y > 0f) || color.a <= 0f || !IsFinite(fromUv) || !IsFinite(toUv))
        {
            return;
        }
        if (!_inStroke)
        {
            BeginStroke();
        }
        var a = new Vector2(fromUv.X * Width - 0.5f, fromUv.Y * Height - 0.5f);
        var b = new Vector2(toUv.X * Width - 0.5f, toUv.Y * Height - 0.5f);
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - radiusPixels.X));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + radiusPixels.X));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - radiusPixels.Y));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + radiusPixels.Y));
        if (x0 > x1 || y0 > y1)
        {
            return;
        }
        _job.Set(a, b, radiusPixels, color, blend, hardness, x0, x1, y0);
        int rows = y1 - y0 + 1;
        if ((long)rows * (x1 - x0 + 1) >= ParallelTexels)
        {
            ParallelRanges.For(rows, RowsPerBand, _job);
        }
        else
        {
            _job.Execute(0, rows);
        }
        Changed();
    }

    private void Changed()
    {
        PaintVersion++;
        Texture.Apply();
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    internal static uint Pack(Color c) =>
        (uint)ToByte(c.r) | (uint)ToByte(c.g) << 8 | (uint)ToByte(c.b) << 16 | (uint)ToByte(c.a) << 24;

    private static void WriteBytes(byte[] into, int i, Color c)
    {
        into[i] = ToByte(c.r);
        into[i + 1] = ToByte(c.g);
        into[i + 2] = ToByte(c.b);
        into[i + 3] = ToByte(c.a);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
