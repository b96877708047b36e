using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws a recorded <see cref="ScreenCanvas"/> with raylib's 2D batch.</summary>
internal sealed class OverlayDrawer(TextRenderer text)
{
    public void Draw(ScreenCanvas canvas)
    {
        IReadOnlyList<ScreenCanvas.Command> commands = canvas.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            ScreenCanvas.Command c = commands[i];
            RColor color = Convert.ToRaylib(c.Color);
            switch (c.Kind)
            {
                case ScreenCanvas.CommandKind.Rect:
                    Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.W, c.H), color);
                    break;
                case ScreenCanvas.CommandKind.Frame:
                    Raylib.DrawRectangleLinesEx(new Rectangle(c.X, c.Y, c.W, c.H), c.Thickness, color);
                    break;
                case ScreenCanvas.CommandKind.Text:
                    text.Draw(c.Text!, new Vector2(c.X, c.Y), c.H, color);
                    break;
            }
        }
    }
}
