/*
 * Decodes a PNG into one flat RGBA array and answers questions about its pixels, so that tests can
 * judge screenshots by numbers. Load is the way in: it walks the chunks, inflates the joined image
 * data, and has Unfilter, helped by Paeth, restore each row from the one above. The measuring
 * methods then only read the array, and none of them looks at alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Desktop.Tests;

/// <summary>
/// Reads the PNGs the game writes (8-bit RGB or RGBA, not interlaced) so tests can look at
/// pixels. Coordinates are image coordinates: (0, 0) is the top-left.
/// </summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows run from the top, four bytes a pixel, so pixel (x, y) starts at (y * Width + x) * 4.
    /// Files without alpha get 255 there.
    /// </summary>
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(file) != 0x89504E470D0A1A0AUL)
        {
            throw new InvalidDataException($"{path} is not a PNG");
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, hence the step of
        // 12 + length. The 13-byte IHDR at 8 puts the next chunk at 33.
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 is the bit depth, 9 the colour type (2 is RGB, 6 is RGBA) and 12 the
                // interlace method.
                if (data[8] != 8 || data[12] != 0 || (data[9] != 2 && data[9] != 6))
                {
                    throw new InvalidDataException($"{path}: only 8-bit RGB(A) non-interlaced PNGs are read");
                }
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are slices of a single zlib stream, cut anywhere, so they are
                // joined before inflating.
                idat.Write(data);
            }
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries a filter byte in front: 1280 x 720 in RGB gives (3840 + 1) * 720 bytes.
        // ReadExactly throws if the stream ends sooner.
        byte[] raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        byte[] rgba = new byte[width * height * 4];
        // The row above the first counts as zeros, which a new array already holds. The two
        // buffers swap after each row.
        byte[] prev = new byte[stride], cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Works in place from left to right, so cur[i - bpp] is already restored when it is read. Sums
    /// wrap at 256: 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"bad PNG filter {filter}"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours appear (quantised to 4 bits a channel): a blank frame has one or two.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            // Packs the top four bits of each channel into one number: (200, 100, 50) becomes
            // 0xC63.
            seen.Add((_rgba[i] >> 4) << 8 | (_rgba[i + 1] >> 4) << 4 | (_rgba[i + 2] >> 4));
        }
        return seen.Count;
    }

    /// <summary>The share (0..1) of pixels in the rectangle that differ by more than a little (24 over the three channels) in <paramref name="other"/>.</summary>
    public double ChangedFrom(PngImage other, int x0, int y0, int w, int h)
    {
        // The rectangle is not clipped as in Fraction, so it must lie inside both images and not
        // be empty.
        int changed = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var (p, q) = (this[x, y], other[x, y]);
                // Three channels off by 8 each sum to 24 and still count as unchanged.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) changed++;
            }
        }
        return changed / (double)(w * h);
    }

    /// <summary>The share (0..1) of pixels in the rectangle for which <paramref name="match"/> holds.</summary>
    public double Fraction(int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> match)
    {
        int hits = 0, total = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                total++;
                if (match(this[x, y])) hits++;
            }
        }
        // A rectangle wholly outside the image gives 0 instead of dividing zero by zero.
        return total == 0 ? 0 : hits / (double)total;
    }
}
