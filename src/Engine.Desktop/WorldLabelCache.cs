using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// World-space labels rendered once into a texture and redrawn only when their text, colour or
/// size changes; each frame just draws a textured quad. Labels whose owner was not asked for in
/// a frame are released by <see cref="EndFrame"/>.
/// </summary>
internal sealed class WorldLabelCache : IDisposable
{
    private const int Padding = 4;
    private const float LineHeight = 1.15f;

    private readonly TextRenderer _text;
    private readonly RenderTextureCache<object, Drawn> _cache = new();

    public WorldLabelCache(TextRenderer text) => _text = text;

    /// <summary>
    /// The label's texture, rendered now when it changed. Call before any 3D pass: rendering into a
    /// texture resets rlgl's matrices. The texture is stored upside down (GL render targets); draw it
    /// with v running from 1 to 0.
    /// </summary>
    public Raylib_cs.Texture2D Get(object owner, string text, Color color, int pixelSize, bool richText, out Vector2 pixelExtent)
    {
        ref RenderTextureCache<object, Drawn>.Slot slot = ref _cache.Use(owner, out bool exists);
        ref Drawn d = ref slot.State;
        if (!exists || d.Text != text || d.Color != color || d.PixelSize != pixelSize)
        {
            d = new Drawn(text, color, pixelSize, Render(ref slot, text, color, pixelSize, richText));
        }
        pixelExtent = d.Extent;
        return slot.Sampled;
    }

    public void EndFrame() => _cache.EndFrame();

    public void Dispose() => _cache.Dispose();

    /// <summary>Draws the text into the slot's target, sized to it; returns the target's size in pixels.</summary>
    private Vector2 Render(ref RenderTextureCache<object, Drawn>.Slot slot, string text, Color color, int pixelSize, bool richText)
    {
        string shown = richText ? StripTags(text) : text;
        // Lines are measured and drawn one by one: the text measurer sizes a single line.
        string[] lines = shown.Split('\n');
        float lineHeight = pixelSize * LineHeight;
        float widest = 0f;
        foreach (string line in lines) widest = MathF.Max(widest, _text.Measure(line, pixelSize).X);
        var size = new Vector2(widest, pixelSize + lineHeight * (lines.Length - 1));
        int w = Math.Max(1, (int)MathF.Ceiling(size.X) + 2 * Padding);
        int h = Math.Max(1, (int)MathF.Ceiling(size.Y) + 2 * Padding);
        RenderTextureCache<object, Drawn>.EnsureTarget(ref slot, w, h);
        Raylib.BeginTextureMode(slot.Target);
        // Clear to the text's own colour, transparent, so the smaller mipmap levels blend the glyphs'
        // edges with that colour and not with black (which greys small text).
        RColor ink = Convert.ToRaylib(color);
        Raylib.ClearBackground(new RColor(ink.R, ink.G, ink.B, (byte)0));
        for (int i = 0; i < lines.Length; i++)
        {
            _text.Draw(lines[i], new Vector2(Padding, Padding + i * lineHeight), pixelSize, Convert.ToRaylib(color));
        }
        Raylib.EndTextureMode();
        RenderTextureCache<object, Drawn>.Settle(ref slot);
        return new Vector2(w, h);
    }

    /// <summary>Drops markup such as &lt;b&gt; or &lt;color=#FF0000&gt; and turns &lt;br&gt; into a line break; a lone '&lt;' without a closing '&gt;' stays.</summary>
    internal static string StripTags(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                // A line-break tag breaks the line; other tags only style.
                string tag = text.Substring(i + 1, close - i - 1).Trim().ToLowerInvariant();
                if (tag is "br" or "br/" or "br /") sb.Append('\n');
                i = close;
                continue;
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>What a texture was drawn from, and its size in pixels.</summary>
    private readonly record struct Drawn(string? Text, Color Color, int PixelSize, Vector2 Extent);
}
