using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Labels of world canvases rendered into textures that cover the label's rectangle, redrawn only
/// when the label was laid out again (its run list is replaced then) or its colour changed.
/// Unused entries are released by <see cref="EndFrame"/>.
/// </summary>
internal sealed class CanvasLabelCache : IDisposable
{
    /// <summary>Texture pixels per interface unit: world canvases are read at an angle and up close.</summary>
    private const float PixelsPerUnit = 2f;
    private const int MaxSide = 2048;

    private readonly TextRenderer _text;
    private readonly Dictionary<Label, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> _stale = [];
    private int _frame;

    public CanvasLabelCache(TextRenderer text) => _text = text;

    /// <summary>The label's texture, rendered now when it changed; call before any 3D pass. v = 1 is the rectangle's top.</summary>
    public uint Get(in UiWorldItem item, Vector2 rectSize)
    {
        Label label = item.Label!;
        IReadOnlyList<TextRun> runs = label.Runs;
        Color tint = item.Color;
        ref Entry e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_entries, label, out bool exists);
        if (!exists || !ReferenceEquals(e.Runs, runs) || e.Tint != tint || e.Size != rectSize)
        {
            Render(ref e, item, runs, rectSize);
            e.Runs = runs;
            e.Tint = tint;
            e.Size = rectSize;
        }
        e.LastFrame = _frame;
        return e.Target.Texture.Id;
    }

    public void EndFrame()
    {
        foreach ((Label label, Entry e) in _entries)
        {
            if (e.LastFrame != _frame) _stale.Add(label);
        }
        foreach (Label label in _stale)
        {
            Raylib.UnloadRenderTexture(_entries[label].Target);
            _entries.Remove(label);
        }
        _stale.Clear();
        _frame++;
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
    }

    private void Render(ref Entry e, in UiWorldItem item, IReadOnlyList<TextRun> runs, Vector2 rectSize)
    {
        int w = Math.Clamp((int)MathF.Ceiling(rectSize.X * PixelsPerUnit), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(rectSize.Y * PixelsPerUnit), 1, MaxSide);
        if (e.Target.Id == 0 || e.Target.Texture.Width != w || e.Target.Texture.Height != h)
        {
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
        }
        float sx = w / Math.Max(rectSize.X, 1e-3f), sy = h / Math.Max(rectSize.Y, 1e-3f);
        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        for (int i = 0; i < runs.Count; i++)
        {
            TextRun run = runs[i];
            _text.Draw(run.Text, new Vector2(run.Position.X * sx, run.Position.Y * sy), run.Size * sy, Convert.ToRaylib(item.RunColor(run)), run.Bold);
        }
        Raylib.EndTextureMode();
    }

    private struct Entry
    {
        public RenderTexture2D Target;
        public IReadOnlyList<TextRun>? Runs;
        public Color Tint;
        public Vector2 Size;
        public int LastFrame;
    }
}
