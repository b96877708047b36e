namespace Engine;

/// <summary>
/// Sits on the rendering camera and shows the live virtual camera: it writes the pose to
/// its own transform and the field of view to the camera. When another camera goes live
/// it blends from what was on screen to the new camera over <see cref="BlendTime"/> (or the
/// new camera's own <see cref="VirtualCamera.BlendInTime"/>) with
/// <see cref="BlendEase"/>; both ends keep moving during the blend. A switch during a
/// blend starts a new blend from the blended pose of that moment.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private VirtualCamera? _outgoing;
    private CameraPose _from;
    private float _blendElapsed;
    private float _blendTime;
    private bool _blending;

    public float BlendTime { get; set; } = 0.6f;

    public Ease BlendEase { get; set; } = Ease.InOutCubic;

    /// <summary>
    /// On a window narrower than this shape (width / height) the vertical field of view opens up so
    /// the picture keeps the width it has at this shape: what a scene framed for a wide window stays
    /// in view on a square one. 0 keeps the cameras' vertical field of view at every shape.
    /// </summary>
    public float KeepWidthBelowAspect { get; set; }

    /// <summary>The camera being shown (or blended to); none before any camera is enabled.</summary>
    public VirtualCamera? LiveCamera { get; private set; }

    public bool IsBlending => _blending;

    /// <summary>0..1 through the running blend; 1 when not blending.</summary>
    public float BlendFraction => _blending ? Math.Clamp(_blendElapsed / _blendTime, 0f, 1f) : 1f;

    /// <summary>The pose shown this frame.</summary>
    public CameraPose Output { get; private set; }

    protected internal override void OnEnabled() => World.CameraRig.Add(this);

    protected internal override void OnDisabled() => World.CameraRig.Remove(this);

    internal void Show(VirtualCamera? live, float dt)
    {
        if (live != LiveCamera)
        {
            bool wasBlending = _blending;
            _blendTime = live is { BlendInTime: >= 0f } ? live.BlendInTime : BlendTime;
            _blending = LiveCamera != null && live != null && _blendTime > 0f;
            // Mid-blend the screen shows neither camera, so the new blend starts from that picture.
            _outgoing = _blending && !wasBlending ? LiveCamera : null;
            _from = Output;
            _blendElapsed = 0f;
            LiveCamera = live;
        }
        if (live == null) return; // nothing live: the last picture stays

        CameraPose pose = live.Pose;
        if (_blending)
        {
            _blendElapsed += dt;
            if (_blendElapsed >= _blendTime)
            {
                _blending = false;
                _outgoing = null;
            }
            else
            {
                CameraPose from = _outgoing is { IsAlive: true } o ? o.Pose : _from;
                pose = CameraPose.Lerp(from, pose, Easing.Evaluate(BlendEase, _blendElapsed / _blendTime));
            }
        }
        Output = pose;
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
        if (GetComponent<Camera>() is { } camera) camera.FieldOfView = KeptWidth(pose.FieldOfView, KeepWidthBelowAspect, camera.Aspect);
    }

    /// <summary>The vertical field of view that shows, at <paramref name="aspect"/>, the width <paramref name="fieldOfView"/> shows at <paramref name="designAspect"/>.</summary>
    public static float KeptWidth(float fieldOfView, float designAspect, float aspect)
    {
        if (designAspect <= 0f || aspect <= 0f || aspect >= designAspect) return fieldOfView;
        float half = MathF.Tan(fieldOfView * (MathF.PI / 360f)) * designAspect / aspect;
        return MathF.Min(2f * MathF.Atan(half) * (180f / MathF.PI), 150f);
    }
}
