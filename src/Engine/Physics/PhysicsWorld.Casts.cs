using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>The nearest hit of a cast against the library's shapes.</summary>
internal struct ShapeHit
{
    public RigidBodyShape Shape;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _preFilter;
    private readonly DynamicTree.SweepCastFilterPre _sweepPreFilter;

    // The filters read these instead of capturing them, so a cast allocates nothing.
    // Casts run on the game thread only.
    private int _castMask;
    private ShapeInfo? _sweepIgnore;

    /// <summary>
    /// Nearest shape hit by the ray within <paramref name="maxDistance"/> whose layer is in
    /// <paramref name="layerMask"/>. <paramref name="direction"/> must be unit length. A ray that
    /// starts inside a shape hits it at distance 0 with a zero normal.
    /// </summary>
    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ShapeHit hit)
    {
        if (CastRayOnce(origin, direction, maxDistance, layerMask, out hit))
        {
            return true;
        }
        // A ray exactly through a shared edge or vertex can slip between neighbours; a second try a
        // hair to the side closes such cracks at the cost of a second traversal for real misses.
        Vector3 side = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        float nudge = 1e-5f * (1f + MathF.Max(MathF.Abs(origin.X), MathF.Max(MathF.Abs(origin.Y), MathF.Abs(origin.Z))));
        return CastRayOnce(origin + Vector3.Normalize(side) * nudge, direction, maxDistance, layerMask, out hit);
    }

    private bool CastRayOnce(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ShapeHit hit)
    {
        hit = default;
        _castMask = layerMask;
        JVector o = PhysicsMath.ToJ(origin);
        JVector d = PhysicsMath.ToJ(direction);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Native.DynamicTree.RayCast(o, d, _preFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            : Native.DynamicTree.RayCast(o, d, maxDistance, _preFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape)
        {
            return false;
        }
        hit.Shape = shape;
        hit.Distance = lambda;
        hit.Point = origin + direction * lambda;
        hit.Normal = PhysicsMath.ToV(normal);
        return true;
    }

    private bool PassesCastFilter(IDynamicTreeProxy proxy) =>
        proxy is not ITaggedShape tagged || (_castMask & (1 << tagged.Info.Layer)) != 0;

    /// <summary>
    /// Sweeps an upright capsule (axis along y) and returns the first static or kinematic shape it
    /// touches. <paramref name="normal"/> points from the capsule toward the obstacle.
    /// </summary>
    internal bool SweepCapsule(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance,
        ShapeInfo? ignore, out RigidBodyShape? shape, out Vector3 normal, out float distance)
    {
        _sweepIgnore = ignore;
        JQuaternion orientation = JQuaternion.Identity;
        JVector pos = PhysicsMath.ToJ(position);
        JVector dir = PhysicsMath.ToJ(direction);
        bool found = Native.DynamicTree.SweepCastCapsule(radius, halfLength, in orientation, in pos, in dir, maxDistance,
            _sweepPreFilter, null, out IDynamicTreeProxy? proxy, out _, out _, out JVector n, out distance);
        _sweepIgnore = null;
        shape = proxy as RigidBodyShape;
        normal = PhysicsMath.ToV(n);
        return found && shape != null;
    }

    private bool PassesSweepFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && PassesMoverFilter(shape, _sweepIgnore);

    /// <summary>The character collides with static and kinematic shapes, never with its own proxy.</summary>
    private static bool PassesMoverFilter(RigidBodyShape shape, ShapeInfo? ignore) =>
        shape.RigidBody.MotionType != Jitter2.Dynamics.MotionType.Dynamic
        && (shape is not ITaggedShape tagged || tagged.Info != ignore);
}
