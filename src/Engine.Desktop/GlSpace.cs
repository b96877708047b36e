namespace Engine.Desktop;

/// <summary>
/// The one place where the left-handed world (x right, y up, z forward) meets OpenGL's
/// right-handed eye space (looking down −z). The view matrix mirrors z; a mirror reverses the
/// winding of every triangle on screen, so the renderer flips which winding is the front face
/// (see <see cref="FrontFaceWinding"/>). All matrices are row-vector System.Numerics matrices.
/// </summary>
public static class GlSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World front faces wind clockwise on screen once mirrored (GL's default front is counter-clockwise).</summary>
    internal const int FrontFaceWinding = Gl.Cw;

    /// <summary>World to GL eye space for a camera at <paramref name="position"/> looking along its +z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out Matrix4x4 worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>A GL perspective projection (clip z from −w to w) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>A GL orthographic projection of half-height <paramref name="size"/>.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float w = size * aspect;
        return new Matrix4x4(
            1 / w, 0, 0, 0,
            0, 1 / size, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }
}
