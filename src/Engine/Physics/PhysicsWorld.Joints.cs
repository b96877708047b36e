/*
 * Mirrors registered joints into the physics library's constraints. Register only lists a joint
 * and marks it changed; SyncJoints later creates its native joint, and recreates it when it is
 * marked changed, either body was replaced or a constraint is no longer valid. BoundA and BoundB
 * remember the bodies used, so DestroyNative can take back the JointPairs entry made for them even
 * after the components point elsewhere.
 */
using Jitter2.Dynamics.Constraints;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = [];

    internal void Register(Joint joint)
    {
        if (!_joints.Contains(joint))
        {
            joint.Changed = true;
            _joints.Add(joint);
        }
    }

    internal void Unregister(Joint joint)
    {
        DestroyNative(joint);
        _joints.Remove(joint);
    }

    private void SyncJoints()
    {
        foreach (Joint joint in _joints)
        {
            RigidBody? own = joint.GetComponent<RigidBody>();
            if (own?.Native is not { } a)
            {
                if (!joint.WarnedNoBody)
                {
                    joint.WarnedNoBody = true;
                    Log.Warning($"{joint.GetType().Name} on '{joint.Name}' has no rigid body on its object; it does nothing.");
                }
                // This also covers a body that went after the joint was built. The joint stays
                // registered, so it is built once a body is there again.
                DestroyNative(joint);
                continue;
            }
            RigidBody? connected = joint.ConnectedBody;
            // No connected body ties the joint to the library's null body, that is, to the world.
            // A connected body that is not alive or has no native body gives null instead, and the
            // joint waits unbuilt.
            NativeBody? b = connected is null ? Native.NullBody : connected.IsAlive ? connected.Native : null;
            if (b is null || b == a)
            {
                DestroyNative(joint);
                continue;
            }
            if (joint.Native is not null && !joint.Changed && joint.BoundA == a && joint.BoundB == b && IsIntact(joint.Native))
            {
                continue;
            }
            DestroyNative(joint);
            Transform t = joint.Transform;
            Vector3 anchor = t.TransformPoint(joint.Anchor);
            Vector3 axis = Vector3.Normalize(t.TransformDirection(joint.Axis));
            Jitter2.Dynamics.Constraints.Joint native = joint.CreateNative(Native, a, b, anchor, axis);
            // The connected anchor is in the connected body's local space, or in world space
            // without one. In automatic mode it is derived from this joint's own anchor; otherwise
            // the given value moves the socket's second end.
            if (joint.AutoConfigureConnectedAnchor)
            {
                joint.ConnectedAnchor = connected is null ? anchor : connected.Transform.InverseTransformPoint(anchor);
            }
            else if (BallSocketOf(native) is { } socket)
            {
                Vector3 other = connected is null ? joint.ConnectedAnchor : connected.Transform.TransformPoint(joint.ConnectedAnchor);
                socket.Anchor2 = PhysicsMath.ToJ(other);
            }
            joint.Native = native;
            joint.BoundA = a;
            joint.BoundB = b;
            joint.Changed = false;
            if (connected is not null)
            {
                JointPairs.Add(a, b);
            }
        }
    }

    /// <summary>
    /// Other joint kinds give null, and SyncJoints then leaves their native anchor as created.
    /// </summary>
    private static BallSocket? BallSocketOf(Jitter2.Dynamics.Constraints.Joint native) => native switch
    {
        Jitter2.Dynamics.Constraints.HingeJoint h => h.BallSocket,
        WeldJoint w => w.BallSocket,
        _ => null,
    };

    private static bool IsIntact(Jitter2.Dynamics.Constraints.Joint native)
    {
        foreach (Constraint c in native.Constraints)
        {
            if (!c.IsValid)
            {
                return false;
            }
        }
        return true;
    }

    private void DestroyNative(Joint joint)
    {
        if (joint.Native is { } native)
        {
            foreach (Constraint c in native.Constraints)
            {
                if (c.IsValid)
                {
                    Native.Remove(c);
                }
            }
            // Matches the add in SyncJoints, which skips joints tied to the world. The bindings
            // must still be set here, so they are cleared last.
            if (joint.BoundA is { } a && joint.BoundB is { } b && b != Native.NullBody)
            {
                JointPairs.Remove(a, b);
            }
        }
        joint.Native = null;
        joint.BoundA = null;
        joint.BoundB = null;
    }
}
