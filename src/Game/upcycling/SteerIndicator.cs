using Engine;

namespace Upcycling;

/// <summary>
/// Shows how the pointer steers: while the button is held and something follows it, a ring marks
/// the screen centre (where nothing moves) and an arrow runs from it toward the pointer, longer
/// the faster the tool or part goes.
/// </summary>
public class SteerIndicator : Behaviour
{
    private const float ArrowGap = 34f;
    private const float MinArrow = 8f;

    /// <summary>The canvas the pieces sit on (its scale turns pixels into canvas units).</summary>
    public Canvas? canvas;
    public SceneObject? ring;
    public RectTransform? arrow;

    public bool IsShowing => ring is { ActiveSelf: true };

    protected override void OnFrame()
    {
        if (ring == null || arrow == null || canvas == null) return;
        bool show = Input.PointerHeld && Steering();
        if (ring.ActiveSelf != show) ring.SetActive(show);
        if (!show) return;
        Vector2 screen = new(Input.ScreenWidth, Input.ScreenHeight);
        Vector2 d = (Input.PointerPosition - screen / 2) / Math.Max(canvas.ScaleFactor, 1e-3f);
        float length = d.Length() - ArrowGap;
        bool pointing = length > MinArrow;
        if (arrow.SceneObject.ActiveSelf != pointing) arrow.SceneObject.SetActive(pointing);
        if (!pointing) return;
        Vector2 dir = d / d.Length();
        arrow.AnchoredPosition = dir * ArrowGap;
        arrow.SizeDelta = arrow.SizeDelta with { X = length };
        arrow.Transform.LocalEulerAngles = new Vec3(0f, 0f, MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI);
    }

    /// <summary>Whether the held pointer is steering a tool or a part right now.</summary>
    private static bool Steering()
    {
        if (MoveObjectsManager.instance.currentState == UpcyclingState.Tool)
        {
            return ToolManager.instance.CurrentTool switch
            {
                Hammer => true,
                Screw s => s.currentState == ToolState.Moving,
                _ => false,
            };
        }
        return MovableManager.instance.currentMoving != null;
    }
}
