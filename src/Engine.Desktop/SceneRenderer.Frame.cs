using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The renderer as the host's: one window frame between Raylib's begin and end of drawing.</summary>
public sealed partial class SceneRenderer
{
    private World? _drawn;
    private int _frame, _glError;
    private bool _glErrorLogged;

    public (int Width, int Height) PixelSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void BeginFrame()
    {
        _frame++;
        Raylib.BeginDrawing();
    }

    public void DrawWorld(World world, SceneObject? highlighted, bool gizmos)
    {
        _drawn = world;
        Highlighted = highlighted;
        ShowGizmos = gizmos;
        Draw(world);
    }

    public void DrawInterface(World tool) => DrawInterfaceLayer(tool);

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        _glError = Gl.GetError();
        if (StopRequests.TakeOtherXError() is int xError and not 0)
        {
            Log.Warning($"The display reported X error {xError}; carrying on");
        }
    }

    public void Present()
    {
        Raylib.EndDrawing();
        // Reported after the frame is shown: a window destroyed under the game fails its drawing
        // too, and the display's error for that arrives only with the swap. Once per run: a fault
        // in the drawing code repeats every frame.
        if (_glError != 0 && !_glErrorLogged && StopRequests.Reason == null)
        {
            _glErrorLogged = true;
            Log.Error($"OpenGL error 0x{_glError:X} while drawing frame {_frame} of {_drawn?.Scenes.ActiveScene.Name}");
        }
    }
}
