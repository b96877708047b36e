using System.Numerics;
using Engine;

/// <summary>Circles its object about <see cref="Axis"/> through its parent's origin.</summary>
public class OrbitalMove : Behaviour
{
    /// <summary>Kept for the authored data; the circle is always centred on the parent's origin.</summary>
    public Vector3 Center;

    public Vector3 Axis = Vector3.UnitY;
    public float Radius = 0.5f;
    public float AngularVelocityDegrees = 100f;
    public Vector3 _StartPosition;

    protected override void OnFirstRun()
    {
        Vector3 reference = MathF.Abs(Vector3.Dot(Axis, Vector3.UnitX)) > MathF.Abs(Vector3.Dot(Axis, Vector3.UnitY)) ? Vector3.UnitY : Vector3.UnitX;
        _StartPosition = Vector3.Normalize(Vector3.Cross(Axis, reference)) * Radius;
    }

    protected override void OnFrame()
    {
        float angle = Time.TimeSinceStart * AngularVelocityDegrees * MathF.PI / 180f;
        Transform.LocalPosition = Vector3.Transform(_StartPosition, Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), angle));
    }
}
