using Jitter2.Dynamics.Constraints;
using NativeBody = Jitter2.Dynamics.RigidBody;
using NativeHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using NativeJoint = Jitter2.Dynamics.Constraints.Joint;

namespace Engine;

/// <summary>
/// Angle limits of a hinge, in degrees from the pose the joint was made in. Bounciness, bounce
/// minimum velocity and contact distance are kept with the limits (copied with them); the solver
/// holds limits softly and does not bounce off them.
/// </summary>
public struct JointLimits
{
    public float Min { get; set; }

    public float Max { get; set; }

    public float Bounciness { get; set; }

    public float BounceMinVelocity { get; set; }

    public float ContactDistance { get; set; }
}

/// <summary>
/// Lets the body turn about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/> only,
/// within <see cref="Limits"/> when <see cref="UseLimits"/> is on.
/// </summary>
public sealed class HingeJoint : Joint
{
    private JointLimits _limits;
    private bool _useLimits;

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Changed = true;
        }
    }

    public JointLimits Limits
    {
        get => _limits;
        set
        {
            if (!float.IsFinite(value.Min) || !float.IsFinite(value.Max) || value.Min > value.Max)
            {
                Log.Warning($"HingeJoint on '{Name}': refused limits {value.Min}..{value.Max}; kept {_limits.Min}..{_limits.Max}.");
                return;
            }
            _limits = value;
            Changed = true;
        }
    }

    /// <summary>The current angle in degrees from the pose the joint was made in.</summary>
    public float Angle => Native is NativeHinge h ? h.HingeAngle.Angle.Degree : 0f;

    internal override NativeJoint CreateNative(Jitter2.World world, NativeBody own, NativeBody other, Vector3 anchor, Vector3 axis)
    {
        AngularLimit limit = _useLimits ? AngularLimit.FromDegree(_limits.Min, _limits.Max) : AngularLimit.Full;
        var hinge = new NativeHinge(world, own, other, PhysicsMath.ToJ(anchor), PhysicsMath.ToJ(axis), limit, JointDrive.None);
        // The library's default limit is soft enough for a strong torque to hold the arm some 15°
        // past it; stiffer settings keep the overshoot to a degree or two and settle on the limit.
        hinge.HingeAngle.LimitSoftness = 1e-5f;
        hinge.HingeAngle.LimitBias = 0.3f;
        return hinge;
    }
}
