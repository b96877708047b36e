namespace Engine;

public enum SpriteFacing
{
    /// <summary>Turns to face the camera that draws it.</summary>
    Camera,
    /// <summary>Lies in the object's x-z plane, facing its +y (markers on the ground).</summary>
    Flat,
    /// <summary>Stands in the object's x-y plane, facing its −z.</summary>
    Upright,
}

/// <summary>A textured quad tinted by <see cref="Color"/>, centred on the object and scaled by it.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public SpriteFacing Facing { get; set; } = SpriteFacing.Camera;

    /// <summary>
    /// The quad's corners in world space: bottom-left, top-left, top-right, bottom-right, so the
    /// triangles (0, 1, 2) and (0, 2, 3) are front faces. The camera's world right and up axes
    /// are used when the sprite faces the camera.
    /// </summary>
    public void GetCorners(Vector3 cameraRight, Vector3 cameraUp, Span<Vector3> corners)
    {
        Matrix4x4 m = Transform.LocalToWorld;
        Vector3 centre = Transform.Position;
        Vector3 right, up;
        switch (Facing)
        {
            case SpriteFacing.Flat:
                right = Vector3.TransformNormal(Vector3.UnitX, m);
                up = Vector3.TransformNormal(Vector3.UnitZ, m);
                break;
            case SpriteFacing.Upright:
                right = Vector3.TransformNormal(Vector3.UnitX, m);
                up = Vector3.TransformNormal(Vector3.UnitY, m);
                break;
            default:
                Vector3 scale = Transform.LossyScale;
                right = cameraRight * scale.X;
                up = cameraUp * scale.Y;
                break;
        }
        right *= Size.X * 0.5f;
        up *= Size.Y * 0.5f;
        corners[0] = centre - right - up;
        corners[1] = centre - right + up;
        corners[2] = centre + right + up;
        corners[3] = centre + right - up;
    }
}
