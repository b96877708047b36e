namespace Engine;

// Tweens and the camera rig: both run after the frame's routines and delayed calls,
// the rig last so the shown camera reflects every move and lens tween of the frame.
public sealed partial class World
{
    /// <summary>The tweens and tweened delayed calls of this world.</summary>
    public TweenEngine Tweens { get; } = new();

    internal CameraRigSystem CameraRig { get; } = new();

    partial void UpdateTweens()
    {
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        CameraRig.Update(Time.DeltaTime);
    }
}
