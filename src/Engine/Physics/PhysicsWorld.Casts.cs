using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>The nearest hit of a cast: a shape in the library's world, or a triangle of a mesh volume.</summary>
internal struct ShapeHit
{
    public RigidBodyShape? Shape;
    public MeshVolume? Mesh;
    public int Triangle;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly ShapeInfo? Info => Mesh?.Info ?? (Shape as ITaggedShape)?.Info;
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
    /// Nearest shape or mesh triangle hit by the ray within <paramref name="maxDistance"/> whose
    /// layer is in <paramref name="layerMask"/>. <paramref name="direction"/> must be unit length.
    /// A ray that starts inside a convex shape hits it at distance 0 with a zero normal.
    /// </summary>
    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out ShapeHit hit)
    {
        hit = default;
        _castMask = layerMask;
        JVector o = PhysicsMath.ToJ(origin);
        JVector d = PhysicsMath.ToJ(direction);
        IDynamicTreeProxy? proxy = null;
        JVector normal = default;
        float lambda = 0f;
        bool found = Native.DynamicTree.Proxies.Count > 0 && (float.IsPositiveInfinity(maxDistance)
            ? Native.DynamicTree.RayCast(o, d, _preFilter, null, out proxy, out normal, out lambda)
            : Native.DynamicTree.RayCast(o, d, maxDistance, _preFilter, null, out proxy, out normal, out lambda));
        if (found && proxy is RigidBodyShape shape)
        {
            hit.Shape = shape;
            hit.Distance = lambda;
            hit.Point = origin + direction * lambda;
            hit.Normal = PhysicsMath.ToV(normal);
        }
        else
        {
            found = false;
        }
        // Mesh volumes test their triangles two-sided with a tolerance on the edges, so rays exactly
        // through shared edges and vertices cannot slip through cracks between neighbours.
        return CastMeshes(origin, direction, maxDistance, layerMask, ref hit, found);
    }

    // Mesh triangles in the tree (there for dynamic contacts) are cast through their volumes instead.
    private bool PassesCastFilter(IDynamicTreeProxy proxy) =>
        proxy is not MeshTriangleShape && (proxy is not ITaggedShape tagged || (_castMask & (1 << tagged.Info.Layer)) != 0);

    /// <summary>
    /// Sweeps an upright capsule (axis along y) and returns the first static or kinematic shape it
    /// touches. <paramref name="normal"/> points from the capsule toward the obstacle.
    /// </summary>
    internal bool SweepCapsule(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance,
        ShapeInfo? ignore, out Vector3 normal, out float distance)
    {
        _sweepIgnore = ignore;
        JQuaternion orientation = JQuaternion.Identity;
        JVector pos = PhysicsMath.ToJ(position);
        JVector dir = PhysicsMath.ToJ(direction);
        bool found = Native.DynamicTree.SweepCastCapsule(radius, halfLength, in orientation, in pos, in dir, maxDistance,
            _sweepPreFilter, null, out IDynamicTreeProxy? proxy, out _, out _, out JVector n, out distance);
        _sweepIgnore = null;
        found &= proxy is RigidBodyShape;
        normal = PhysicsMath.ToV(n);
        if (!found)
        {
            distance = maxDistance;
        }
        return SweepMeshes(radius, halfLength, position, direction, maxDistance, ref normal, ref distance, found);
    }

    private bool PassesSweepFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && PassesMoverFilter(shape, _sweepIgnore);

    /// <summary>The character collides with static and kinematic shapes, never with its own proxy.</summary>
    private static bool PassesMoverFilter(RigidBodyShape shape, ShapeInfo? ignore) =>
        shape is not MeshTriangleShape
        && shape.RigidBody.MotionType != Jitter2.Dynamics.MotionType.Dynamic
        && (shape is not ITaggedShape tagged || tagged.Info != ignore);
}
