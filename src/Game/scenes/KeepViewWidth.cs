using Engine;

/// <summary>
/// Opens a fixed camera's vertical field of view on windows narrower than 16:9, so a scene laid
/// out across a wide window keeps its sides in view on a square one (as the camera brain's
/// <see cref="CameraBrain.KeepWidthBelowAspect"/> does for rigged cameras).
/// </summary>
public sealed class KeepViewWidth : Behaviour
{
    /// <summary>The vertical field of view at 16:9 and wider.</summary>
    [ValidRange(1, 179)]
    public float fieldOfView = 55f;

    /// <summary>How much taller the view is than at 16:9 (1 there and wider): what is in it looks that much smaller.</summary>
    [HideInInspector]
    public float Opening { get; private set; } = 1f;

    protected override void OnFrame()
    {
        if (GetComponent<Camera>() is not { } camera) return;
        camera.FieldOfView = CameraBrain.KeptWidth(fieldOfView, 16f / 9f, camera.Aspect);
        Opening = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)) / MathF.Tan(fieldOfView * (MathF.PI / 360f));
    }
}
