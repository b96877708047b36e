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
    private readonly RenderTextureCache<Label, Drawn> _cache = new();

    public CanvasLabelCache(TextRenderer text) => _text = text;

    /// <summary>The label's texture, rendered now when it changed; call before any 3D pass. v = 1 is the rectangle's top.</summary>
    public uint Get(in UiWorldItem item, Vector2 rectSize)
    {
        Label label = item.Label!;
        IReadOnlyList<TextRun> runs = label.Runs;
        Color tint = item.Color;
        ref RenderTextureCache<Label, Drawn>.Slot slot = ref _cache.Use(label, out bool exists);
        ref Drawn d = ref slot.State;
        if (!exists || !ReferenceEquals(d.Runs, runs) || d.Tint != tint || d.Size != rectSize)
        {
            Render(ref slot, item, runs, rectSize);
            d = new Drawn(runs, tint, rectSize);
        }
        return slot.Sampled.Id;
    }

    public void EndFrame() => _cache.EndFrame();

    public void Dispose() => _cache.Dispose();

    private void Render(ref RenderTextureCache<Label, Drawn>.Slot slot, in UiWorldItem item, IReadOnlyList<TextRun> runs, Vector2 rectSize)
    {
        int w = Math.Clamp((int)MathF.Ceiling(rectSize.X * PixelsPerUnit), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(rectSize.Y * PixelsPerUnit), 1, MaxSide);
        RenderTextureCache<Label, Drawn>.EnsureTarget(ref slot, w, h);
        float sx = w / Math.Max(rectSize.X, 1e-3f), sy = h / Math.Max(rectSize.Y, 1e-3f);
        Raylib.BeginTextureMode(slot.Target);
        RColor ink = Convert.ToRaylib(item.Color); // see WorldLabelCache: mipmaps blend edges with the clear colour
        Raylib.ClearBackground(new RColor(ink.R, ink.G, ink.B, (byte)0));
        for (int i = 0; i < runs.Count; i++)
        {
            TextRun run = runs[i];
            _text.Draw(run.Text, new Vector2(run.Position.X * sx, run.Position.Y * sy), run.Size * sy, Convert.ToRaylib(item.RunColor(run)), run.Bold);
        }
        Raylib.EndTextureMode();
        RenderTextureCache<Label, Drawn>.Settle(ref slot);
    }

    /// <summary>What a texture was drawn from: the run list (replaced on every new layout), the tint and the rectangle.</summary>
    private readonly record struct Drawn(IReadOnlyList<TextRun>? Runs, Color Tint, Vector2 Size);
}
