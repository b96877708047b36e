using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Text from the shipped TTF fonts (regular and bold). Each font is rasterised once at a large
/// size and scaled with bilinear filtering. Strings are converted to UTF-8 once and cached, so
/// drawing the same labels every frame allocates nothing. It is also the interface toolkit's
/// <see cref="ITextMeasurer"/>, measuring exactly as it draws.
/// </summary>
public sealed unsafe class TextRenderer : ITextMeasurer, IDisposable
{
    public const int AtlasPixelSize = 48;
    private const int FirstChar = 32, CharCount = 256 - 32;
    private const int MaxCachedStrings = 4096;

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]>.AlternateLookup<ReadOnlySpan<char>> _utf8BySpan;
    private readonly FontFace _regular, _bold;

    /// <summary>Makes the fonts' textures from atlases rasterised by <see cref="Rasterise"/> (GL thread).</summary>
    public TextRenderer(FontAtlas regular, FontAtlas? bold = null)
    {
        _utf8BySpan = _utf8.GetAlternateLookup<ReadOnlySpan<char>>();
        _regular = FontFace.Load(regular);
        try
        {
            _bold = bold != null ? FontFace.Load(bold) : _regular;
        }
        catch
        {
            _regular.Dispose();
            throw;
        }
    }

    /// <summary>The game's regular and bold fonts beside the executable; a start-up error when one is missing.</summary>
    public static (string Regular, string Bold) GameFonts()
    {
        string fonts = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
        string regular = Path.Combine(fonts, "DejaVuSans.ttf"), bold = Path.Combine(fonts, "DejaVuSans-Bold.ttf");
        foreach (string f in (string[])[regular, bold])
        {
            if (!File.Exists(f)) throw new DesktopStartException($"the font {f} is missing");
        }
        return (regular, bold);
    }

    /// <summary>Rasterises a font file as the renderer draws it; needs no GL, so it runs on any thread.</summary>
    public static FontAtlas Rasterise(string ttf)
    {
        // Latin-1 covers the game's labels (including accented names) without a huge atlas.
        int[] codepoints = new int[CharCount];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = FirstChar + i;
        return FontAtlas.Rasterise(ttf, AtlasPixelSize, codepoints);
    }

    internal Font Font => _regular.Font;

    /// <summary>Draws in window pixels with the origin at the top-left (raylib's screen space).</summary>
    public void Draw(string text, Vector2 topLeft, float size, RColor color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        fixed (byte* p = Utf8(text))
        {
            Raylib.DrawTextEx((bold ? _bold : _regular).Font, (sbyte*)p, topLeft, size, Spacing(size), color);
        }
    }

    /// <summary>Draws turned by <paramref name="degreesClockwise"/> about its top-left corner.</summary>
    public void Draw(string text, Vector2 topLeft, float size, RColor color, bool bold, float degreesClockwise)
    {
        if (string.IsNullOrEmpty(text)) return;
        fixed (byte* p = Utf8(text))
        {
            Raylib.DrawTextPro((bold ? _bold : _regular).Font, (sbyte*)p, topLeft, Vector2.Zero, degreesClockwise, size, Spacing(size), color);
        }
    }

    public Vector2 Measure(string text, float size) => new(Width(text, size, false), size);

    /// <summary>Advance width as raylib lays the text out (glyph advances plus spacing between them).</summary>
    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty) return 0f;
        FontFace face = bold ? _bold : _regular;
        float width = 0, widest = 0;
        int count = 0, widestCount = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                if (width > widest) (widest, widestCount) = (width, count);
                width = 0;
                count = 0;
                continue;
            }
            width += face.Advance(c);
            count++;
        }
        if (width > widest) (widest, widestCount) = (width, count);
        return widest * fontSize / face.Font.BaseSize + Math.Max(0, widestCount - 1) * Spacing(fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
    }

    private static float Spacing(float size) => size / 24f;

    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out byte[]? bytes)) return bytes;
        if (_utf8.Count >= MaxCachedStrings) _utf8.Clear(); // ever-changing texts (timers) must not grow it forever
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    private sealed class FontFace : IDisposable
    {
        private readonly float[] _advances = new float[CharCount];
        private float _fallback;

        private FontFace(Font font) => Font = font;

        public Font Font { get; private set; }

        public static FontFace Load(FontAtlas atlas)
        {
            Font font = atlas.Upload();
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            var face = new FontFace(font);
            for (int i = 0; i < CharCount; i++)
            {
                int g = Raylib.GetGlyphIndex(font, FirstChar + i);
                GlyphInfo info = font.Glyphs[g];
                face._advances[i] = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[g].Width;
            }
            face._fallback = face._advances['?' - FirstChar];
            return face;
        }

        public float Advance(char c) => c >= FirstChar && c < FirstChar + CharCount ? _advances[c - FirstChar] : _fallback;

        public void Dispose()
        {
            if (Font.Texture.Id != 0) Raylib.UnloadFont(Font);
            Font = default;
        }
    }
}
