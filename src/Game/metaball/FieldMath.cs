using System.Numerics;

/// <summary>
/// Vector helpers with a fixed order of operations, so the serial, parallel and vector paths of the
/// meshers round identically.
/// </summary>
internal static class FieldMath
{
    public static float Length(float x, float y, float z) => MathF.Sqrt(x * x + y * y + z * z);

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>Unit vector along v; vectors of length 0.00001 or less give zero.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float len = Length(v.X, v.Y, v.Z);
        return len > 0.00001f ? new Vector3(v.X / len, v.Y / len, v.Z / len) : Vector3.Zero;
    }
}
