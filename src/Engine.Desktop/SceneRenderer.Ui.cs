/*
 * Draws the interface's screen canvases on top of the finished frame, in window pixels. DrawUi
 * collects the items into a reused list, and DrawUiItems draws them in list order, so later ones
 * cover earlier ones. Text goes run by run to the text renderer, plain rounded boxes to raylib,
 * and everything else to ScreenQuad. Items have y pointing up, so positions are flipped with the
 * screen height before drawing.
 */
using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class SceneRenderer
{
    private readonly List<UiDrawItem> _ui = new(256);

    /// <summary>The interface toolkit's screen canvases: images as (turned) quads, labels run by run.</summary>
    private void DrawUi(World world)
    {
        UiDrawList.Collect(world, _ui);
        DrawUiItems(_ui);
    }

    private void DrawUiItems(List<UiDrawItem> items)
    {
        if (items.Count == 0) return;
        float h = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        // Flipping y reverses the winding of the quads, so culling could drop them.
        Rlgl.DisableBackfaceCulling();
        Span<Vector2> c = stackalloc Vector2[4];
        for (int i = 0; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            if (item.Kind == UiDrawKind.Text)
            {
                DrawUiLabel(item, h);
                continue;
            }
            UiQuad q = item.Quad.ToTopLeftOrigin(h);
            RColor color = Convert.ToRaylib(item.Color);
            float radius = item.CornerRadius;
            // Rounded corners apply only to untextured, practically unrotated boxes, because
            // raylib's rounded rectangle takes neither a texture nor an angle.
            if (item.Texture == null && radius > 0.5f && MathF.Abs(item.Rotation) < 0.01f)
            {
                var r = new Rectangle(q.TopLeft.X, q.TopLeft.Y, q.TopRight.X - q.TopLeft.X, q.BottomLeft.Y - q.TopLeft.Y);
                // raylib wants the radius as a fraction of half the shorter side. A radius of 10
                // on a 100 by 40 box gives 20 / 40 = 0.5, and 30 would give 1.5 and is clamped to
                // 1. The inner Max avoids dividing by zero on an empty box.
                float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
                Raylib.DrawRectangleRounded(r, roundness, 8, color);
            }
            else
            {
                uint tex = item.Texture is { } t ? _gpu.Texture(t) : Rlgl.GetTextureIdDefault();
                c[0] = q.BottomLeft;
                c[1] = q.TopLeft;
                c[2] = q.TopRight;
                c[3] = q.BottomRight;
                ScreenQuad(tex, c, color);
            }
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawUiLabel(in UiDrawItem item, float screenHeight)
    {
        // Label must be set on every item of kind Text.
        IReadOnlyList<TextRun> runs = item.Label!.Runs;
        // Screen rotation is counter-clockwise with y up; raylib turns clockwise with y down.
        float rotation = -item.Rotation;
        for (int i = 0; i < runs.Count; i++)
        {
            TextRun run = runs[i];
            Vector2 p = item.RunTopLeft(run);
            var topLeft = new Vector2(p.X, screenHeight - p.Y);
            RColor color = Convert.ToRaylib(item.RunColor(run));
            // An angle this close to zero takes the overload without rotation.
            if (MathF.Abs(rotation) < 0.01f) _text.Draw(run.Text, topLeft, item.RunSize(run), color, run.Bold);
            else _text.Draw(run.Text, topLeft, item.RunSize(run), color, run.Bold, rotation);
        }
    }

    /// <summary>A screen quad, corners bottom-left, top-left, top-right, bottom-right (window space); v = 0 at the bottom.</summary>
    internal static void ScreenQuad(uint texture, ReadOnlySpan<Vector2> c, RColor k)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c[0].X, c[0].Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(c[3].X, c[3].Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(c[2].X, c[2].Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(c[1].X, c[1].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
