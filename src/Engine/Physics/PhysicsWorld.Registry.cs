/*
 * Keeps the lists of bodies and colliders that the sync, step and trigger code walk. Registering a
 * body creates its native body at once, while a collider only gets a runtime record whose shapes
 * are built by the next SyncScene. Changes here set StructureChanged, so the next query syncs even
 * if no transform moved.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> _bodies = [];
    private readonly List<ColliderRuntime> _colliders = [];
    /// <summary>
    /// Shared by SyncCollider's shape builds, which clear it before and after use.
    /// </summary>
    private readonly List<RigidBodyShape> _shapeScratch = [];
    /// <summary>
    /// Incremented before use, so the first id is 1; Unregister does not give ids back.
    /// </summary>
    private int _nextColliderId;

    internal void Register(RigidBody body)
    {
        if (body.Native is not null)
        {
            return;
        }
        Transform t = body.Transform;
        NativeBody n = CreateNativeBody(body.NativeMotion);
        n.Position = PhysicsMath.ToJ(t.Position);
        n.Orientation = PhysicsMath.ToJ(t.Rotation);
        n.AffectedByGravity = body.UseGravity;
        // DetachShapes reads the tag to find the body whose mass must be worked out again.
        n.Tag = body;
        body.Native = n;
        body.Owner = this;
        body.MassDirty = true;
        // The pose was just copied, so SyncBodyPose has nothing to do until the transform moves
        // again.
        body.SyncedVersion = t.Version;
        // With no track started, the first kinematic step begins at the target and gives no
        // velocity.
        body.Track = default;
        _bodies.Add(body);
        StructureChanged = true;
        // Colliders below it may have been static or on another body until now.
        MarkCollidersStale();
    }

    internal void Unregister(RigidBody body)
    {
        if (body.Native is not { } n)
        {
            return;
        }
        // Shapes come off while the native body is still valid. DetachShapes also marks them
        // changed, so the next sync rebuilds them on another body or a static host.
        foreach (ColliderRuntime rt in _colliders)
        {
            if (rt.Host == n)
            {
                DetachShapes(rt);
            }
        }
        RemoveNativeBody(n);
        body.Native = null;
        body.Owner = null;
        _bodies.Remove(body);
        StructureChanged = true;
        MarkCollidersStale();
    }

    internal void Register(Collider collider)
    {
        if (collider.Runtime is not null)
        {
            return;
        }
        var rt = new ColliderRuntime(this, collider, ++_nextColliderId);
        collider.Runtime = rt;
        _colliders.Add(rt);
        StructureChanged = true;
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Runtime is not { } rt)
        {
            return;
        }
        // Runs while Runtime is still set, because SendTo needs it to reach the body's object.
        _triggerPairs.RemoveAll(collider, _deliverExit);
        DetachShapes(rt);
        _colliders.Remove(rt);
        collider.Runtime = null;
        StructureChanged = true;
    }

    internal void ApplyMotionType(RigidBody body)
    {
        if (body.Native is not { } n)
        {
            return;
        }
        // Read before the type is overwritten; a body that was not kinematic keeps its velocity
        // below.
        bool wasKinematic = n.MotionType == MotionType.Kinematic;
        n.MotionType = body.NativeMotion;
        if (body.NativeMotion == MotionType.Dynamic)
        {
            // Leaving kinematic: start at rest where the transform put it.
            Transform t = body.Transform;
            n.Position = PhysicsMath.ToJ(t.Position);
            n.Orientation = PhysicsMath.ToJ(t.Rotation);
            if (wasKinematic)
            {
                n.Velocity = default;
                n.AngularVelocity = default;
            }
            body.SyncedVersion = t.Version;
            body.MassDirty = true;
        }
        body.Track = default;
        n.SetActivationState(true);
        StructureChanged = true;
    }

    /// <summary>
    /// Makes SyncCollider's version test fail, so each collider looks up its body again. Shapes are
    /// rebuilt only if the host or placement turns out different.
    /// </summary>
    private void MarkCollidersStale()
    {
        foreach (ColliderRuntime rt in _colliders)
        {
            rt.TransformVersion = -1;
        }
    }
}
