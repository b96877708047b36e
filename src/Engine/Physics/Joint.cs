using NativeJoint = Jitter2.Dynamics.Constraints.Joint;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/>, or to the world when that is
/// none. The joint is made at the next physics step once both bodies exist, and made again when a
/// setting or a body changes. Jointed bodies do not collide with each other.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;

    [NonSerialized] internal NativeJoint? Native;
    [NonSerialized] internal NativeBody? BoundA;
    [NonSerialized] internal NativeBody? BoundB;
    [NonSerialized] internal bool Changed = true;
    [NonSerialized] internal bool WarnedNoBody;

    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Changed = true;
        }
    }

    /// <summary>The joint's point in this object's frame.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set => SetVector(ref _anchor, value, "anchor");
    }

    /// <summary>The hinge axis in this object's frame.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (value.LengthSquared() < 1e-12f)
            {
                Log.Warning($"{GetType().Name} on '{Name}': refused zero axis; kept {_axis}.");
                return;
            }
            SetVector(ref _axis, value, "axis");
        }
    }

    /// <summary>
    /// The joint's point in the connected body's frame (the world's when there is none). With
    /// <see cref="AutoConfigureConnectedAnchor"/> it is worked out from <see cref="Anchor"/> when
    /// the joint is made, so the bodies keep the relative pose they have then.
    /// </summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set => SetVector(ref _connectedAnchor, value, "connected anchor");
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            Changed = true;
        }
    }

    protected internal override void OnEnabled() => World.Physics.Register(this);

    protected internal override void OnDisabled() => World.Physics.Unregister(this);

    /// <summary>Makes the library's joint; anchor and axis are in world space.</summary>
    internal abstract NativeJoint CreateNative(Jitter2.World world, NativeBody own, NativeBody other, Vector3 anchor, Vector3 axis);

    private void SetVector(ref Vector3 field, Vector3 value, string what)
    {
        if (!PhysicsMath.IsFinite(value))
        {
            Log.Warning($"{GetType().Name} on '{Name}': refused non-finite {what} {value}; kept {field}.");
            return;
        }
        field = value;
        Changed = true;
    }
}

/// <summary>Holds the two bodies in the relative pose they had when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    internal override NativeJoint CreateNative(Jitter2.World world, NativeBody own, NativeBody other, Vector3 anchor, Vector3 axis) =>
        new Jitter2.Dynamics.Constraints.WeldJoint(world, own, other, PhysicsMath.ToJ(anchor));
}
