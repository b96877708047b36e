namespace Engine;

/// <summary>Where a camera is, where it looks and how wide it sees: what a virtual camera offers and a brain shows.</summary>
public readonly record struct CameraPose(Vec3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Position and field of view in a straight line, rotation the shortest way.</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vec3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}
