namespace Engine;

public enum CameraClearMode
{
    /// <summary>Clear colour and depth to <see cref="Camera.BackgroundColor"/> first.</summary>
    SolidColor,
    /// <summary>Keep what earlier cameras drew; clear depth only (overlays).</summary>
    DepthOnly,
    Nothing,
}

/// <summary>
/// A perspective view along the object's +z. Screen points are pixels from the bottom-left of
/// the window; a point's z is its depth along the view axis. Cameras draw in
/// <see cref="Depth"/> order into their <see cref="Viewport"/> (a fraction of the window).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _depth;

    /// <summary>Vertical field of view in degrees (0 draws nothing, a negative one upside down).</summary>
    [ValidRange(1, 179)]
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The near and far planes' distances; at or below 0 nothing is drawn.</summary>
    [ValidRange(0.001, 1000)]
    public float NearClip { get; set; } = 0.3f;

    [ValidRange(0.01, 1e6)]
    public float FarClip { get; set; } = 1000f;
    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers drawn by this camera.</summary>
    public int CullingMask { get; set; } = Layers.Everything;

    /// <summary>Normalised rectangle of the window (bottom-left origin) this camera draws into.</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Draw order: lower first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            if (IsRunning)
            {
                RenderScene.Of(World).CameraDepthChanged();
            }
        }
    }

    /// <summary>The first running camera tagged "MainCamera" in <see cref="World.Current"/>.</summary>
    public static Camera? Main => World.Current is { } w ? RenderScene.Of(w).MainCamera : null;

    /// <summary>Size of the window in pixels, as the input layer last saw it.</summary>
    public Vector2 ScreenSize => new(Math.Max(1, World.Input.ScreenWidth), Math.Max(1, World.Input.ScreenHeight));

    public ViewportRect PixelRect
    {
        get
        {
            Vector2 s = ScreenSize;
            ViewportRect v = Viewport;
            return new ViewportRect(v.x * s.X, v.y * s.Y, v.width * s.X, v.height * s.Y);
        }
    }

    public float Aspect => View.Aspect;

    /// <summary>The camera's pose and lens now.</summary>
    public CameraView View => new(Transform.Position, Transform.Rotation, FieldOfView, NearClip, FarClip, PixelRect);

    public Matrix4x4 ViewMatrix => View.ViewMatrix;
    public Matrix4x4 ProjectionMatrix => View.ProjectionMatrix;

    public Ray ScreenPointToRay(Vector2 screen) => View.ScreenPointToRay(screen);
    public Ray ScreenPointToRay(Vector3 screen) => View.ScreenPointToRay(new Vector2(screen.X, screen.Y));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => View.ScreenToWorldPoint(screen);
    public Vector3 WorldToScreenPoint(Vector3 world) => View.WorldToScreenPoint(world);

    /// <summary>As <see cref="WorldToScreenPoint"/> in fractions of the viewport (0..1).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 s = WorldToScreenPoint(world);
        ViewportRect r = PixelRect;
        return new Vector3((s.X - r.x) / r.width, (s.Y - r.y) / r.height, s.Z);
    }

    protected internal override void OnEnabled() => RenderScene.Of(World).Add(this);

    protected internal override void OnDisabled() => RenderScene.Of(World).Remove(this);

    protected internal override void OnDestroyed() => RenderScene.Of(World).Remove(this);
}
