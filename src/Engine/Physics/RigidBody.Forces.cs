using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class RigidBody
{
    /// <summary>
    /// Adds a force at the centre of mass. Force and acceleration act over the next step; impulse
    /// and velocity change act at once. Ignored on kinematic bodies; wakes a sleeping one.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force") || _isKinematic)
        {
            return;
        }
        Vector3 dv = mode switch
        {
            ForceMode.Force => force / _mass,
            ForceMode.Acceleration => force,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            PendingLinear += dv * FixedDt;
        }
        else if (Native is { } n)
        {
            n.Velocity = PhysicsMath.ToJ(PhysicsMath.ToV(n.Velocity) + dv);
        }
        else
        {
            PendingLinear += dv;
        }
        Native?.SetActivationState(true);
    }

    /// <summary>Adds a torque (world axes). Force and acceleration act over the next step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Check(torque, "torque") || _isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingAngularImpulse += torque * FixedDt;
                break;
            case ForceMode.Acceleration:
                PendingAngular += torque * FixedDt;
                break;
            case ForceMode.Impulse when Native is not null:
                ApplyAngularImpulse(torque);
                break;
            case ForceMode.Impulse:
                PendingAngularImpulse += torque;
                break;
            default:
                PendingAngular += torque;
                break;
        }
        Native?.SetActivationState(true);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/> along the line through its centre,
    /// weaker with distance and not at all at or beyond <paramref name="radius"/>.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(radius) || !Check(centre, "explosion centre"))
        {
            Log.Warning($"RigidBody on '{Name}': refused explosion of strength {strength}, radius {radius}; the body is unchanged.");
            return;
        }
        Vector3 push = PhysicsMath.ExplosionImpulse(strength, centre, radius, Position);
        if (push != Vector3.Zero)
        {
            AddForce(push, mode);
        }
    }

    private float FixedDt => _owner is null ? 1f / 60f : Time.FixedDeltaTime;

    internal void ApplyAngularImpulse(Vector3 impulse)
    {
        if (Native is not { MotionType: MotionType.Dynamic } n)
        {
            return;
        }
        JVector dw = JVector.Transform(PhysicsMath.ToJ(impulse), (JMatrix)n.Data.InverseInertiaWorld);
        n.AngularVelocity += dw;
    }

    /// <summary>Applies what the forces since the last step add to the velocities.</summary>
    internal void ApplyPendingForces()
    {
        if (Native is not { } n
            || (PendingLinear == Vector3.Zero && PendingAngular == Vector3.Zero && PendingAngularImpulse == Vector3.Zero))
        {
            return;
        }
        if (n.MotionType == MotionType.Dynamic)
        {
            n.Velocity = PhysicsMath.ToJ(PhysicsMath.ToV(n.Velocity) + PendingLinear);
            n.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.ToV(n.AngularVelocity) + PendingAngular);
            ApplyAngularImpulse(PendingAngularImpulse);
        }
        PendingLinear = Vector3.Zero;
        PendingAngular = Vector3.Zero;
        PendingAngularImpulse = Vector3.Zero;
    }
}
