using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The one place where engine maths meets the physics library's types. Both sides use the same
/// component order and handedness-free formulas, so conversion is a plain copy.
/// </summary>
internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation matrix of <paramref name="q"/> in the library's column-vector convention.</summary>
    public static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Impulse of an explosion on a body at <paramref name="bodyCentre"/>: along the line from the
    /// centre through the body, falling off linearly to nothing at <paramref name="radius"/>.
    /// A radius of zero or less means no falloff. A body exactly at the centre is pushed up.
    /// </summary>
    public static Vector3 ExplosionImpulse(float strength, Vector3 centre, float radius, Vector3 bodyCentre)
    {
        Vector3 offset = bodyCentre - centre;
        float distance = offset.Length();
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius)
            {
                return Vector3.Zero;
            }
            falloff = 1f - distance / radius;
        }
        Vector3 direction = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        return direction * (strength * falloff);
    }
}
