using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Text from the shipped TTF font. The font is rasterised once at a large size and scaled with
/// bilinear filtering. Strings are converted to UTF-8 once and cached, so drawing the same
/// labels every frame allocates nothing.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    public const int AtlasPixelSize = 48;
    private const int MaxCachedStrings = 4096;

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private Font _font;

    public TextRenderer(string ttfPath)
    {
        if (!File.Exists(ttfPath))
        {
            throw new FileNotFoundException($"font file '{ttfPath}' is missing", ttfPath);
        }
        // Latin-1 covers the game's labels (including accented names) without a huge atlas.
        int[] codepoints = new int[256 - 32];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        _font = Raylib.LoadFontEx(ttfPath, AtlasPixelSize, codepoints, codepoints.Length);
        if (_font.Texture.Id == 0 || _font.GlyphCount == 0)
        {
            throw new InvalidOperationException($"font file '{ttfPath}' could not be loaded");
        }
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    internal Font Font => _font;

    /// <summary>Draws in window pixels with the origin at the top-left (raylib's screen space).</summary>
    public void Draw(string text, Vector2 topLeft, float size, RColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        fixed (byte* p = Utf8(text))
        {
            Raylib.DrawTextEx(_font, (sbyte*)p, topLeft, size, Spacing(size), color);
        }
    }

    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        fixed (byte* p = Utf8(text))
        {
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0) Raylib.UnloadFont(_font);
        _font = default;
    }

    private static float Spacing(float size) => size / 24f;

    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out byte[]? bytes)) return bytes;
        if (_utf8.Count >= MaxCachedStrings) _utf8.Clear(); // ever-changing texts (timers) must not grow it forever
        int n = Encoding.UTF8.GetByteCount(text);
        bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }
}
