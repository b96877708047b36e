namespace Engine;

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/> (kept unit length).</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A zero or non-finite direction is kept as given, so a ray cast can refuse it rather than aim forward.
        float len = direction.Length();
        this.direction = len > 0f && float.IsFinite(len) ? direction / len : direction;
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {direction}";
}
