/*
 * Replays a canvas's commands in recorded order, so later ones cover earlier ones, with positions
 * and sizes multiplied by the canvas scale. Images need a different culling state from the other
 * kinds, so each flushes the batch before and after its quad.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws a recorded <see cref="ScreenCanvas"/> with raylib's 2D batch.</summary>
internal sealed class OverlayDrawer(TextRenderer text, Func<Texture2D, uint> textureId)
{
    public void Draw(ScreenCanvas canvas)
    {
        IReadOnlyList<ScreenCanvas.Command> commands = canvas.Commands;
        float s = canvas.Scale;
        for (int i = 0; i < commands.Count; i++)
        {
            ScreenCanvas.Command c = commands[i];
            RColor color = Convert.ToRaylib(c.Color);
            switch (c.Kind)
            {
                case ScreenCanvas.CommandKind.Rect:
                    Raylib.DrawRectangleRec(new Rectangle(c.X * s, c.Y * s, c.W * s, c.H * s), color);
                    break;
                case ScreenCanvas.CommandKind.Frame:
                    // The line is kept at least one pixel thick: a thickness of 1 at scale 0.5
                    // would come to 0.5 and is raised to 1.
                    Raylib.DrawRectangleLinesEx(new Rectangle(c.X * s, c.Y * s, c.W * s, c.H * s), MathF.Max(1f, c.Thickness * s), color);
                    break;
                case ScreenCanvas.CommandKind.Text:
                    text.Draw(c.Text!, new Vector2(c.X * s, c.Y * s), c.H * s, color);
                    break;
                case ScreenCanvas.CommandKind.Image:
                    float x0 = c.X * s, y0 = c.Y * s, x1 = (c.X + c.W) * s, y1 = (c.Y + c.H) * s;
                    // With y growing downwards, y1 is the lower edge, so the order is bottom left,
                    // top left, top right, bottom right.
                    ReadOnlySpan<Vector2> corners = [new(x0, y1), new(x0, y0), new(x1, y0), new(x1, y1)];
                    // The quad's winding is the interface's, which draws with culling off.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableBackfaceCulling();
                    SceneRenderer.ScreenQuad(textureId(c.Texture!), corners, color);
                    // Batched vertices are drawn with the state in force at the flush, so the quad
                    // must go out before culling is turned on again.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                    break;
            }
        }
    }
}
