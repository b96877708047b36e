using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class SceneRenderer
{
    private readonly List<UiDrawItem> _layerItems = new(512);
    private RenderTexture2D _layer;
    private ulong _layerKey;

    /// <summary>
    /// Draws a tool's interface (the inspector's) through a window-sized texture that is drawn again
    /// only when what the interface shows changed: a still panel full of text then costs one
    /// textured quad a frame instead of every glyph. The texture holds premultiplied colour, so
    /// translucent widgets blend over the game exactly as if drawn directly.
    /// </summary>
    public void DrawInterfaceLayer(World world)
    {
        UiDrawList.Collect(world, _layerItems);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_layerItems.Count == 0) return;
        ulong key = Fingerprint(_layerItems, w, h);
        Rlgl.DrawRenderBatchActive();
        bool fresh = false;
        if (_layer.Id == 0 || _layer.Texture.Width != w || _layer.Texture.Height != h)
        {
            if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
            _layer = Raylib.LoadRenderTexture(w, h);
            fresh = true;
        }
        if (fresh || key != _layerKey)
        {
            _layerKey = key;
            Raylib.BeginTextureMode(_layer);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            // Colour blends as usual; alpha accumulates as coverage, leaving premultiplied colour.
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            DrawUiItems(_layerItems);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndTextureMode();
        }
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom-up: a negative height flips them upright.
        Raylib.DrawTextureRec(_layer.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, new RColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawCalls++;
    }

    /// <summary>What the items show: kind, corners, colour, corner radius, texture and text of each.</summary>
    private static ulong Fingerprint(List<UiDrawItem> items, int width, int height)
    {
        ulong hash = 14695981039346656037UL;
        void Add(ulong v) => hash = (hash ^ v) * 1099511628211UL;
        Add((ulong)width << 32 | (uint)height);
        for (int i = 0; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            UiQuad q = item.Quad;
            Add(Bits(q.BottomLeft) ^ Bits(q.TopRight) * 31 ^ Bits(q.TopLeft) * 17);
            Color c = item.Color;
            Add(Bits(new Vector2(c.r, c.g)) ^ Bits(new Vector2(c.b, c.a)) * 13);
            Add(BitConverter.SingleToUInt32Bits(item.CornerRadius));
            Add((ulong)RuntimeHelpers.GetHashCode(item.Graphic));
            if (item.Label is { } label) Add((ulong)RuntimeHelpers.GetHashCode(label.Text) ^ BitConverter.SingleToUInt32Bits(label.FontSize) ^ (label.Bold ? 1UL << 40 : 0));
            if (item.Texture is { } t) Add((ulong)RuntimeHelpers.GetHashCode(t) ^ (ulong)t.Version << 32);
        }
        return hash;
    }

    private void DisposeLayer()
    {
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _layer = default;
    }

    private static ulong Bits(Vector2 v) => (ulong)BitConverter.SingleToUInt32Bits(v.X) << 32 | BitConverter.SingleToUInt32Bits(v.Y);
}
