using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A TTF font rasterised into glyph images and one atlas image, without GL: it can be made on any
/// thread (while the window opens) and becomes a drawable font with <see cref="Upload"/> on the GL
/// thread. It makes what Raylib's own font loading makes, so the font is freed with UnloadFont.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Room around each glyph in the atlas, as Raylib's TTF loading leaves it.</summary>
    private const int GlyphPadding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Raylib_cs.Image _atlas;

    private FontAtlas(string path, int pixelSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        Path = path;
        PixelSize = pixelSize;
        GlyphCount = glyphCount;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

    public string Path { get; }
    public int PixelSize { get; }
    public int GlyphCount { get; }

    /// <summary>Rasterises <paramref name="codepoints"/> of the font file at <paramref name="pixelSize"/>.</summary>
    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidOperationException">The file holds no font Raylib can read.</exception>
    public static FontAtlas Rasterise(string path, int pixelSize, int[] codepoints)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"font file '{path}' is missing", path);
        byte[] file = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) throw new InvalidOperationException($"font file '{path}' could not be loaded");
        Rectangle* recs;
        Raylib_cs.Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
        // The glyph images keep the atlas's alpha, as drawing text into images expects.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new FontAtlas(path, pixelSize, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>Makes the font's texture (GL thread); the font then owns the glyphs, freed by UnloadFont.</summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(_glyphs == null, this);
        Raylib_cs.Texture2D texture = Raylib.LoadTextureFromImage(_atlas);
        if (texture.Id == 0) throw new InvalidOperationException($"font file '{Path}' could not be loaded: its atlas did not upload");
        var font = new Font
        {
            BaseSize = PixelSize,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        return font;
    }

    /// <summary>Frees what was never uploaded.</summary>
    public void Dispose()
    {
        if (_glyphs == null) return;
        Raylib.UnloadFontData(_glyphs, GlyphCount);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
