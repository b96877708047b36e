using Jitter2.Dynamics;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsWorld
{
    private static readonly Comparison<RigidBody> ParentsFirst = (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly List<RigidBody> _writeOrder = [];

    /// <summary>A kinematic target further than this from the last step's pose is a teleport, not a move.</summary>
    private const float TeleportDistance = 2f;

    /// <summary>
    /// One fixed step: sync the scene in, apply the forces gathered since the last step, simulate,
    /// write dynamic poses back (parents before children), then raise trigger enter and exit.
    /// </summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        SyncScene();
        EnsureNativeTriangles();
        foreach (RigidBody body in _bodies)
        {
            body.ApplyPendingForces();
            body.Native!.Damping = body.DampingFor(dt);
            if (body.Native.MotionType == MotionType.Kinematic && PhysicsMath.IsFinite(body.Transform.Position)
                && PhysicsMath.IsFinite(body.Transform.Rotation))
            {
                Transform t = body.Transform;
                DriveKinematic(body.Native, ref body.Track, t.Position, t.Rotation, dt);
            }
        }
        DriveCharacters(dt);

        StepNative(dt);

        WriteBack();
        UpdateTriggers();
    }

    private void WriteBack()
    {
        _writeOrder.Clear();
        bool nested = false;
        foreach (RigidBody body in _bodies)
        {
            NativeBody n = body.Native!;
            if (n.MotionType == MotionType.Kinematic)
            {
                Transform t = body.Transform;
                if (PhysicsMath.IsFinite(t.Position) && PhysicsMath.IsFinite(t.Rotation))
                {
                    SettleKinematic(n, ref body.Track, t.Position, t.Rotation);
                }
                continue;
            }
            if (!n.IsActive)
            {
                continue;
            }
            body.Depth = DepthOf(body.Transform);
            nested |= body.Depth > 0;
            _writeOrder.Add(body);
        }
        if (nested)
        {
            _writeOrder.Sort(ParentsFirst);
        }
        foreach (RigidBody body in _writeOrder)
        {
            NativeBody n = body.Native!;
            Transform t = body.Transform;
            t.SetPositionAndRotation(PhysicsMath.ToV(n.Position), PhysicsMath.ToQ(n.Orientation));
            body.SyncedVersion = t.Version;
        }
        _writeOrder.Clear();
        SettleCharacters();
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }

    /// <summary>
    /// Starts the step from where the last one left the body and gives it the velocity that reaches
    /// the transform's pose by the end of it, so contacts feel a moving body instead of a teleport.
    /// A jump of more than <see cref="TeleportDistance"/> is taken as a teleport: no velocity, or
    /// whatever it lands on would be flung away.
    /// </summary>
    internal static void DriveKinematic(NativeBody n, ref KinematicTrack track, Vector3 target, Quaternion targetRotation, float dt)
    {
        if (!track.Started || Vector3.DistanceSquared(target, track.StepStartPosition) > TeleportDistance * TeleportDistance)
        {
            track.StepStartPosition = target;
            track.StepStartRotation = targetRotation;
            track.Started = true;
        }
        n.Position = PhysicsMath.ToJ(track.StepStartPosition);
        n.Orientation = PhysicsMath.ToJ(track.StepStartRotation);
        Vector3 v = (target - track.StepStartPosition) / dt;
        Quaternion delta = Quaternion.Normalize(targetRotation * Quaternion.Conjugate(track.StepStartRotation));
        if (delta.W < 0f)
        {
            delta = -delta;
        }
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        Vector3 w = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, delta.W) / dt) : Vector3.Zero;
        n.Velocity = PhysicsMath.ToJ(v);
        n.AngularVelocity = PhysicsMath.ToJ(w);
        if (v != Vector3.Zero || w != Vector3.Zero)
        {
            n.SetActivationState(true);
        }
    }

    /// <summary>Ends the step exactly on the target (no drift from integration) and at rest.</summary>
    internal static void SettleKinematic(NativeBody n, ref KinematicTrack track, Vector3 target, Quaternion targetRotation)
    {
        n.Position = PhysicsMath.ToJ(target);
        n.Orientation = PhysicsMath.ToJ(targetRotation);
        n.Velocity = default;
        n.AngularVelocity = default;
        track.StepStartPosition = target;
        track.StepStartRotation = targetRotation;
        track.Started = true;
    }
}
