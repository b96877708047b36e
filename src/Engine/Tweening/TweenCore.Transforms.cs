namespace Engine;

// Transform targets: filled in once scene objects exist.
internal sealed partial class TweenCore
{
    private void ResetTargets() { }

    private bool TargetGone() => false;

    private void CaptureTransformStart() { }

    private void WriteTransform(float e) { }
}
