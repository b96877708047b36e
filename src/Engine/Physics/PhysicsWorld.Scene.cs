using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Brings the simulation in line with the scene: teleports for transforms moved by hand,
    /// colliders attached to the right body with current shapes, static colliders where their
    /// objects are. Cheap when nothing changed; runs before every
    /// step and every query.
    /// </summary>
    internal void SyncScene()
    {
        StructureChanged = false;
        _syncedEpoch = _world?.TransformEpoch ?? 0;
        foreach (RigidBody body in _bodies)
        {
            SyncBodyPose(body);
        }
        foreach (ColliderRuntime rt in _colliders)
        {
            SyncCollider(rt);
        }
        SyncJoints();
        foreach (RigidBody body in _bodies)
        {
            if (body.MassDirty)
            {
                ApplyMass(body);
            }
        }
    }

    private int _syncedEpoch = -1;

    /// <summary>
    /// Sync before a query: skipped when no transform in the world moved and nothing was added,
    /// removed or reshaped since the last sync, so many casts in a frame cost one sync.
    /// </summary>
    internal void SyncForQuery()
    {
        if (_world is null || StructureChanged || _world.TransformEpoch != _syncedEpoch)
        {
            SyncScene();
        }
    }

    private static void SyncBodyPose(RigidBody body)
    {
        NativeBody n = body.Native!;
        Transform t = body.Transform;
        if (t.Version == body.SyncedVersion)
        {
            return;
        }
        body.SyncedVersion = t.Version;
        if (!FinitePose(t))
        {
            return;
        }
        // Moved by hand since the last step (or a kinematic target): put the native body there so
        // queries see it; a kinematic body's step still travels from where the last step left it.
        n.Position = PhysicsMath.ToJ(t.Position);
        n.Orientation = PhysicsMath.ToJ(t.Rotation);
        n.SetActivationState(true);
    }

    /// <summary>
    /// A transform moved to a non-finite pose is not followed: the warning names the object, and
    /// the physics keeps the last good pose (a dynamic body writes it back at the next step).
    /// </summary>
    internal static bool FinitePose(Transform t)
    {
        if (PhysicsMath.IsFinite(t.Position) && PhysicsMath.IsFinite(t.Rotation))
        {
            return true;
        }
        Log.Warning($"Physics: '{t.Name}' was moved to a non-finite pose ({t.Position}, {t.Rotation}); its body keeps the last good one.");
        return false;
    }

    private void SyncCollider(ColliderRuntime rt)
    {
        Collider c = rt.Collider;
        if (c is CharacterController cc)
        {
            SyncCharacter(rt, cc);
            return;
        }
        Transform t = c.Transform;
        if (t.Version == rt.TransformVersion && !rt.ShapeChanged
            && (rt.Body is null || rt.Body.Native == rt.Host))
        {
            return;
        }
        rt.TransformVersion = t.Version;
        if (!PhysicsMath.IsFinite(t.Position) || !PhysicsMath.IsFinite(t.Rotation) || !PhysicsMath.IsFinite(t.LossyScale))
        {
            // Keep the last good shape; the body (if any) warns and restores the pose.
            return;
        }
        RigidBody? body = c.FindBody();
        rt.Body = body;
        rt.Synced = true;

        if (c.IsTrigger)
        {
            if (rt.Host is not null || rt.Volume is not null)
            {
                // Just became a trigger: out of the world, and its standalone shape is made below.
                DetachShapes(rt);
            }
            var own = new ShapePlacement(Vector3.Zero, Quaternion.Identity, t.LossyScale);
            if (rt.TriggerShape is null || rt.ShapeChanged || !rt.Placement.NearlyEquals(own))
            {
                _shapeScratch.Clear();
                c.BuildShapes(own, rt.Info, _shapeScratch);
                rt.TriggerShape = _shapeScratch.Count > 0 ? _shapeScratch[0] : null;
                rt.Placement = own;
                _shapeScratch.Clear();
            }
            rt.ShapeChanged = false;
            return;
        }
        rt.TriggerShape = null;

        ShapePlacement placement;
        if (body is null)
        {
            placement = new ShapePlacement(Vector3.Zero, Quaternion.Identity, t.LossyScale);
        }
        else
        {
            Transform bt = body.Transform;
            Quaternion inv = Quaternion.Inverse(bt.Rotation);
            placement = new ShapePlacement(Vector3.Transform(t.Position - bt.Position, inv),
                Quaternion.Normalize(inv * t.Rotation), t.LossyScale);
        }
        NativeBody? host = body?.Native;
        bool rebuild = rt.ShapeChanged || !placement.NearlyEquals(rt.Placement)
            || (host is not null ? rt.Host != host : !rt.OwnsHost);
        if (rebuild)
        {
            DetachShapes(rt);
            if (host is null)
            {
                host = CreateNativeBody(MotionType.Static);
                rt.OwnsHost = true;
            }
            _shapeScratch.Clear();
            c.BuildShapes(placement, rt.Info, _shapeScratch);
            if (_shapeScratch.Count > 0)
            {
                host.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
                rt.Shapes.AddRange(_shapeScratch);
            }
            _shapeScratch.Clear();
            if (c.BuildGeometry(placement) is { } geometry)
            {
                rt.Volume = AddMesh(geometry, host, rt.Info);
            }
            rt.Host = host;
            rt.Placement = placement;
            rt.ShapeChanged = false;
            if (body is not null)
            {
                body.MassDirty = true;
            }
        }
        if (rt.OwnsHost && rt.Host is { } staticHost && FinitePose(t))
        {
            staticHost.Position = PhysicsMath.ToJ(t.Position);
            staticHost.Orientation = PhysicsMath.ToJ(t.Rotation);
        }
    }

    private void DetachShapes(ColliderRuntime rt)
    {
        if (rt.Volume is { } volume)
        {
            RemoveMesh(volume);
            rt.Volume = null;
        }
        if (rt.Host is { IsValid: true } host)
        {
            if (rt.OwnsHost)
            {
                RemoveNativeBody(host);
            }
            else if (rt.Shapes.Count > 0)
            {
                host.RemoveShapes(rt.Shapes, MassInertiaUpdateMode.Preserve);
                if (host.Tag is RigidBody body)
                {
                    body.MassDirty = true;
                }
            }
        }
        rt.Shapes.Clear();
        rt.Host = null;
        rt.OwnsHost = false;
        rt.ShapeChanged = true;
    }

    /// <summary>
    /// Sets the body's mass, with inertia from its solid shapes (triangles have none). A body with
    /// no solid shape gets the inertia of a ball of its mass.
    /// </summary>
    private static void ApplyMass(RigidBody body)
    {
        body.MassDirty = false;
        NativeBody n = body.Native!;
        bool solid = false, triangles = false;
        foreach (RigidBodyShape s in n.Shapes)
        {
            if (s is TriangleShape)
            {
                triangles = true;
            }
            else
            {
                solid = true;
            }
        }
        if (solid && !triangles)
        {
            n.SetMassInertia(body.Mass);
            return;
        }
        float ball = 0.4f * body.Mass * 0.25f;
        var inertia = Jitter2.LinearMath.JSymmetricMatrix.CreateScale(ball, ball, ball);
        n.SetMassInertia(inertia, body.Mass, false);
    }
}
