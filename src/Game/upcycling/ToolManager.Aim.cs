using Engine;

namespace Upcycling;

public partial class ToolManager
{
    internal const float AimReach = 6f;
    private const float AimRayLength = 50f;
    private const float SpinTime = 0.5f;
    private static readonly Vec3 WoundUpScale = new(0.75f);

    private static readonly int AimMask = Layers.Mask("Item", "Tool", "Default");

    /// <summary>Puts the marker where the hammer would land: straight below a point 6 ahead of it.</summary>
    public void UpdateAimPosition()
    {
        if (aimTR == null || currentTool == null) return;
        Transform tool = currentTool.toolTransform;
        Vec3 origin = tool.Position + tool.Forward * AimReach;
        if (Physics.Raycast(origin, -Vec3.UnitY, out RaycastHit hit, AimRayLength, AimMask))
            aimTR.Position = hit.Point;
    }

    /// <summary>Grows and spins the marker over the wind-up; at the end it stops spinning and turns the wound-up colour.</summary>
    public void SetAimScale(float time)
    {
        if (aimTR == null) return;
        Transform aim = aimTR;
        Tween spin = aim.RotateTo(new Vec3(0f, 360f, 0f), SpinTime, RotateMode.FastBeyond360).SetRelative();
        scaleTween = aim.ScaleTo(WoundUpScale, time).OnComplete(() =>
        {
            spin.Kill();
            SetAimColor(AssetsConfiguration.Current.bindColor);
        });
    }

    /// <summary>Resets the marker without running the grow's completion; a spin under way ends by itself.</summary>
    public void KillScalingTween()
    {
        scaleTween.Kill();
        SetAimColor(AssetsConfiguration.Current.unBindColor);
        if (aimTR == null) return;
        aimTR.LocalScale = Vec3.One;
        aimTR.Rotation = Quaternion.Identity;
    }

    public void HideAim() => aimTR?.SceneObject.SetActive(false);

    private void SetAimColor(Color color)
    {
        if (aimTR?.SceneObject.GetComponentInChildren<SpriteRenderer>(true) is { } sprite) sprite.Color = color;
    }
}
