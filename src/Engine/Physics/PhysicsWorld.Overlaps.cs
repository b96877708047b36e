using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _candidates = [];

    /// <summary>
    /// Adds to <paramref name="results"/> every shape in the world that overlaps
    /// <paramref name="query"/> (a shape not in the world) placed at the given pose. This is how
    /// triggers see kinematic and static neighbours, which the library's own sensor path misses.
    /// </summary>
    internal void QueryOverlaps(RigidBodyShape query, Quaternion rotation, Vector3 position, List<ShapeInfo> results)
    {
        JQuaternion ori = PhysicsMath.ToJ(rotation);
        JVector pos = PhysicsMath.ToJ(position);
        query.CalculateBoundingBox(ori, pos, out JBoundingBox box);
        _candidates.Clear();
        Native.DynamicTree.Query(_candidates, box);
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || shape is MeshTriangleShape || shape is not ITaggedShape tagged
                || JBoundingBox.Disjoint(shape.WorldBoundingBox, box))
            {
                continue;
            }
            JQuaternion bodyOri = shape.RigidBody.Orientation;
            JVector bodyPos = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(query, shape, ori, bodyOri, pos, bodyPos))
            {
                results.Add(tagged.Info);
            }
        }
        _candidates.Clear();
        OverlapMeshes(query, rotation, position, results);
    }

    /// <summary>Overlap test of two shapes not in the world (trigger against trigger).</summary>
    internal static bool Overlaps(RigidBodyShape a, Quaternion rotationA, Vector3 positionA,
        RigidBodyShape b, Quaternion rotationB, Vector3 positionB)
    {
        JQuaternion oa = PhysicsMath.ToJ(rotationA), ob = PhysicsMath.ToJ(rotationB);
        JVector pa = PhysicsMath.ToJ(positionA), pb = PhysicsMath.ToJ(positionB);
        a.CalculateBoundingBox(oa, pa, out JBoundingBox ba);
        b.CalculateBoundingBox(ob, pb, out JBoundingBox bb);
        return !JBoundingBox.Disjoint(ba, bb) && NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>
    /// Deepest penetration of an upright capsule into the static and kinematic shapes around it,
    /// skipping <paramref name="ignore"/>. <paramref name="push"/> is the unit direction that
    /// separates the capsule, <paramref name="depth"/> how far it has to go.
    /// </summary>
    internal bool DeepestCapsulePenetration(float radius, float halfLength, Vector3 position, ShapeInfo? ignore,
        out Vector3 push, out float depth)
    {
        push = Vector3.Zero;
        depth = 0f;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        JVector pos = PhysicsMath.ToJ(position);
        JVector extent = new(radius, radius + halfLength, radius);
        var box = new JBoundingBox(pos - extent, pos + extent);
        _candidates.Clear();
        Native.DynamicTree.Query(_candidates, box);
        JQuaternion identity = JQuaternion.Identity;
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || !PassesMoverFilter(shape, ignore))
            {
                continue;
            }
            JQuaternion bodyOri = shape.RigidBody.Orientation;
            JVector bodyPos = shape.RigidBody.Position;
            if (NarrowPhase.Collision(capsule, shape, identity, bodyOri, pos, bodyPos,
                    out _, out _, out JVector normal, out float penetration)
                && penetration > depth && normal.LengthSquared() > 1e-12f)
            {
                depth = penetration;
                // The normal points from the capsule into the obstacle.
                push = -Vector3.Normalize(PhysicsMath.ToV(normal));
            }
        }
        _candidates.Clear();
        PenetrateMeshes(radius, halfLength, position, ref push, ref depth);
        return depth > 0f;
    }
}
