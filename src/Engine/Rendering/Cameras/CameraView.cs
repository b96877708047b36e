namespace Engine;

/// <summary>
/// Everything needed to map between world, view and screen for one camera at one moment.
/// Left-handed: the camera looks along its +z, x right, y up. Matrices are row-vector
/// (v · View · Projection); the projection maps view depth near..far to clip z 0..1.
/// Screen points are pixels with the origin at the bottom-left of the window; their z is the
/// depth along the camera's forward axis in world units.
/// </summary>
public readonly struct CameraView
{
    public CameraView(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float near, float far, ViewportRect pixelRect)
    {
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
        FieldOfView = fieldOfViewDegrees;
        Near = near;
        Far = far;
        PixelRect = pixelRect;
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; }
    public float Near { get; }
    public float Far { get; }
    public ViewportRect PixelRect { get; }

    public float Aspect => PixelRect.height > 0 ? PixelRect.width / PixelRect.height : 1f;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Rotation));

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * (MathF.PI / 180f), Aspect, Near, Far);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>Pixel position (bottom-left origin) and depth along the view axis; depth is negative behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, ViewMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3(
            PixelRect.x + (nx + 1f) * 0.5f * PixelRect.width,
            PixelRect.y + (ny + 1f) * 0.5f * PixelRect.height,
            v.Z);
    }

    /// <summary>The world point under a pixel at <c>screen.Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        Vector3.Transform(ViewPointAt(screen.X, screen.Y, screen.Z), Rotation) + Position;

    /// <summary>A ray from the near plane through the pixel, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 origin = ScreenToWorldPoint(new Vector3(screen, Near));
        Vector3 through = ScreenToWorldPoint(new Vector3(screen, Near + 1f));
        return new Ray(origin, through - origin);
    }

    public Vector3 ViewportToScreen(Vector3 viewport) =>
        new(PixelRect.x + viewport.X * PixelRect.width, PixelRect.y + viewport.Y * PixelRect.height, viewport.Z);

    private Vector3 ViewPointAt(float px, float py, float depth)
    {
        float nx = PixelRect.width > 0 ? (px - PixelRect.x) / PixelRect.width * 2f - 1f : 0f;
        float ny = PixelRect.height > 0 ? (py - PixelRect.y) / PixelRect.height * 2f - 1f : 0f;
        float tan = MathF.Tan(FieldOfView * (MathF.PI / 180f) * 0.5f);
        return new Vector3(nx * tan * Aspect * depth, ny * tan * depth, depth);
    }
}
