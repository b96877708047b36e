using System.Runtime.InteropServices;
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
    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = [];
    private int _frame;

    public WorldLabelCache(TextRenderer text) => _text = text;

    /// <summary>
    /// The label's texture, rendered now when it changed. Call before any 3D pass: rendering into a
    /// texture resets rlgl's matrices. The texture is stored upside down (GL render targets); draw it
    /// with v running from 1 to 0.
    /// </summary>
    public Raylib_cs.Texture2D Get(object owner, string text, Color color, int pixelSize, bool richText, out Vector2 pixelExtent)
    {
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, owner, out bool exists);
        if (!exists || e.Text != text || e.Color != color || e.PixelSize != pixelSize)
        {
            Render(ref e, text, color, pixelSize, richText);
        }
        e.LastFrame = _frame;
        pixelExtent = e.Extent;
        return e.Target.Texture;
    }

    public void EndFrame()
    {
        foreach ((object owner, Entry e) in _entries)
        {
            if (e.LastFrame != _frame) _stale.Add(owner);
        }
        foreach (object owner in _stale)
        {
            Raylib.UnloadRenderTexture(_entries[owner].Target);
            _entries.Remove(owner);
        }
        _stale.Clear();
        _frame++;
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
    }

    private void Render(ref Entry e, string text, Color color, int pixelSize, bool richText)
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
        if (e.Target.Id == 0 || e.Target.Texture.Width != w || e.Target.Texture.Height != h)
        {
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        for (int i = 0; i < lines.Length; i++)
        {
            _text.Draw(lines[i], new Vector2(Padding, Padding + i * lineHeight), pixelSize, Convert.ToRaylib(color));
        }
        Raylib.EndTextureMode();
        e.Text = text;
        e.Color = color;
        e.PixelSize = pixelSize;
        e.Extent = new Vector2(w, h);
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

    private struct Entry
    {
        public RenderTexture2D Target;
        public string Text;
        public Color Color;
        public int PixelSize;
        public Vector2 Extent;
        public int LastFrame;
    }
}
