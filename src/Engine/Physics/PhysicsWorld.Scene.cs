using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> _bodies = [];
    private readonly List<ColliderRuntime> _colliders = [];
    private readonly List<RigidBodyShape> _shapeScratch = [];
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
        n.Tag = body;
        body.Native = n;
        body.Owner = this;
        body.MassDirty = true;
        body.SyncedVersion = t.Version;
        body.Track = default;
        _bodies.Add(body);
        // Colliders below it may have been static or on another body until now.
        MarkCollidersStale();
    }

    internal void Unregister(RigidBody body)
    {
        if (body.Native is not { } n)
        {
            return;
        }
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
        MarkCollidersStale();
    }

    internal void Register(Collider collider)
    {
        if (collider.Runtime is not null)
        {
            return;
        }
        var rt = new ColliderRuntime(collider, ++_nextColliderId);
        collider.Runtime = rt;
        _colliders.Add(rt);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Runtime is not { } rt)
        {
            return;
        }
        _triggerPairs.RemoveAll(collider, _deliverExit);
        DetachShapes(rt);
        _colliders.Remove(rt);
        collider.Runtime = null;
    }

    internal void ApplyMotionType(RigidBody body)
    {
        if (body.Native is not { } n)
        {
            return;
        }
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
    }

    private void MarkCollidersStale()
    {
        foreach (ColliderRuntime rt in _colliders)
        {
            rt.TransformVersion = -1;
        }
    }

    /// <summary>
    /// Brings the simulation in line with the scene: teleports for transforms moved by hand,
    /// colliders attached to the right body with current shapes, static colliders where their
    /// objects are, layers copied for the filters. Cheap when nothing changed; runs before every
    /// step and every query.
    /// </summary>
    internal void SyncScene()
    {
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

    private static void SyncBodyPose(RigidBody body)
    {
        NativeBody n = body.Native!;
        Transform t = body.Transform;
        if (t.Version == body.SyncedVersion)
        {
            return;
        }
        body.SyncedVersion = t.Version;
        // Moved by hand since the last step (or a kinematic target): put the native body there so
        // queries see it; a kinematic body's step still travels from where the last step left it.
        n.Position = PhysicsMath.ToJ(t.Position);
        n.Orientation = PhysicsMath.ToJ(t.Rotation);
        n.SetActivationState(true);
    }

    private void SyncCollider(ColliderRuntime rt)
    {
        Collider c = rt.Collider;
        rt.Info.Layer = c.SceneObject.Layer;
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
        RigidBody? body = c.FindBody();
        rt.Body = body;
        rt.Synced = true;

        if (c.IsTrigger)
        {
            DetachShapes(rt);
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
                rt.Info.Uvs = c.UvSource();
            }
            rt.Host = host;
            rt.Placement = placement;
            rt.ShapeChanged = false;
            if (body is not null)
            {
                body.MassDirty = true;
            }
        }
        if (rt.OwnsHost && rt.Host is { } staticHost)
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
