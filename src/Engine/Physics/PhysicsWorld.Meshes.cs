using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>A mesh collider's triangles, placed by its host body's pose.</summary>
internal sealed class MeshVolume(TriangleBvh bvh, MeshGeometry geometry, NativeBody host, ShapeInfo info)
{
    public readonly TriangleBvh Bvh = bvh;
    public readonly MeshGeometry Geometry = geometry;
    public readonly NativeBody Host = host;
    public readonly ShapeInfo Info = info;

    /// <summary>The library's triangles, made only once a dynamic body comes near.</summary>
    public List<MeshTriangleShape>? NativeShapes;

    public Vector3 Position => PhysicsMath.ToV(Host.Position);

    public Quaternion Rotation => PhysicsMath.ToQ(Host.Orientation);

    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));
}

public sealed partial class PhysicsWorld
{
    private readonly List<MeshVolume> _meshes = [];
    private readonly List<int> _triangleScratch = [];

    /// <summary>Buffers of mesh colliders that went, for the next ones built.</summary>
    internal readonly MeshShapeBufferPool MeshBuffers = new();

    internal MeshVolume AddMesh(MeshGeometry geometry, NativeBody host, ShapeInfo info)
    {
        TriangleBvh bvh = geometry.Tree ?? new TriangleBvh(geometry.Vertices, geometry.Triangles, geometry.Source, geometry.Uvs, geometry.Buffers);
        geometry.Tree = bvh;
        var volume = new MeshVolume(bvh, geometry, host, info);
        _meshes.Add(volume);
        return volume;
    }

    internal void RemoveMesh(MeshVolume volume)
    {
        _meshes.Remove(volume);
        if (volume.NativeShapes is { Count: > 0 } shapes && volume.Host.IsValid)
        {
            volume.Host.RemoveShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        volume.NativeShapes = null;
        // The library's triangles copied what they need; nothing else reads the volume's arrays.
        MeshBuffers.Return(volume.Bvh.Release());
    }

    /// <summary>
    /// Makes a mesh collider's triangles and their tree for <paramref name="mesh"/> at
    /// <paramref name="scale"/> (the collider object's lossy scale) ahead of time. Safe on any thread
    /// while nothing edits the mesh; hand the result to <see cref="MeshCollider.SetMesh"/> so the next
    /// sync on the game's thread only attaches it. A rebuild of a changing mesh then costs the
    /// game's thread next to nothing.
    /// </summary>
    public PreparedMeshShape PrepareMeshShape(Mesh mesh, Vector3 scale)
    {
        var placement = new ShapePlacement(Vector3.Zero, Quaternion.Identity, scale);
        return new PreparedMeshShape(mesh, placement, MeshShapes.PrepareWithTree(mesh, placement.Matrix, MeshBuffers.Rent(mesh.Triangles.Length / 3)));
    }

    private bool CastMeshes(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, ref ShapeHit hit, bool found)
    {
        foreach (MeshVolume m in _meshes)
        {
            if ((layerMask & (1 << m.Info.Layer)) == 0)
            {
                continue;
            }
            float limit = found ? hit.Distance : maxDistance;
            Quaternion inv = Quaternion.Conjugate(m.Rotation);
            Vector3 o = Vector3.Transform(origin - m.Position, inv);
            Vector3 d = Vector3.Transform(direction, inv);
            if (m.Bvh.RayCast(o, d, limit, out float distance, out int triangle, out Vector3 normal) && (!found || distance < hit.Distance))
            {
                found = true;
                hit = new ShapeHit
                {
                    Mesh = m,
                    Triangle = triangle,
                    Distance = distance,
                    Point = origin + direction * distance,
                    Normal = Vector3.Transform(normal, m.Rotation),
                };
            }
        }
        return found;
    }

    /// <summary>Nearest mesh triangle an upright capsule meets when swept; normal from the capsule toward it.</summary>
    private bool SweepMeshes(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance,
        ref Vector3 normal, ref float distance, bool found)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        float reach = radius + halfLength;
        foreach (MeshVolume m in _meshes)
        {
            if (m.Host.MotionType == MotionType.Dynamic)
            {
                continue;
            }
            Quaternion inv = Quaternion.Conjugate(m.Rotation);
            Vector3 p = Vector3.Transform(position - m.Position, inv);
            Vector3 d = Vector3.Transform(direction, inv);
            float limit = found ? distance : maxDistance;
            Vector3 end = p + d * limit;
            _triangleScratch.Clear();
            m.Bvh.Query(Vector3.Min(p, end) - new Vector3(reach), Vector3.Max(p, end) + new Vector3(reach), _triangleScratch);
            JQuaternion ori = PhysicsMath.ToJ(inv);
            JQuaternion identity = JQuaternion.Identity;
            JVector jp = PhysicsMath.ToJ(p), jd = PhysicsMath.ToJ(d), zero = JVector.Zero;
            foreach (int t in _triangleScratch)
            {
                m.Bvh.GetTriangle(t, out Vector3 a, out Vector3 b, out Vector3 c);
                var tri = new TriangleSupport(a, b, c);
                if (NarrowPhase.Sweep(capsule, tri, ori, identity, jp, zero, jd, zero, out _, out _, out JVector n, out float lambda)
                    && lambda >= 0f && lambda <= limit && (!found || lambda < distance))
                {
                    found = true;
                    distance = lambda;
                    limit = lambda;
                    normal = Vector3.Transform(PhysicsMath.ToV(n), m.Rotation);
                }
            }
        }
        _triangleScratch.Clear();
        return found;
    }

    private void PenetrateMeshes(float radius, float halfLength, Vector3 position, ref Vector3 push, ref float depth)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        foreach (MeshVolume m in _meshes)
        {
            if (m.Host.MotionType == MotionType.Dynamic)
            {
                continue;
            }
            Quaternion inv = Quaternion.Conjugate(m.Rotation);
            Vector3 p = Vector3.Transform(position - m.Position, inv);
            // Half the capsule's segment in the mesh's frame: the box around it is only as wide as the capsule.
            Vector3 axis = Vector3.Transform(Vector3.UnitY, inv) * halfLength;
            Vector3 extent = Vector3.Abs(axis) + new Vector3(radius);
            _triangleScratch.Clear();
            m.Bvh.Query(p - extent, p + extent, _triangleScratch);
            JQuaternion ori = PhysicsMath.ToJ(inv);
            JQuaternion identity = JQuaternion.Identity;
            JVector jp = PhysicsMath.ToJ(p), zero = JVector.Zero;
            foreach (int t in _triangleScratch)
            {
                m.Bvh.GetTriangle(t, out Vector3 a, out Vector3 b, out Vector3 c);
                // The general solver is costly and a wall's box holds many triangles the capsule does
                // not reach or only grazes; those have a closed form.
                if (BeyondPlane(a, b, c, p + axis, p - axis, radius))
                {
                    continue;
                }
                CapsuleTriangle.Contact contact = CapsuleTriangle.Test(p + axis, p - axis, radius, a, b, c, out Vector3 away, out float d);
                if (contact == CapsuleTriangle.Contact.None)
                {
                    continue;
                }
                if (contact == CapsuleTriangle.Contact.Touching)
                {
                    if (d > depth)
                    {
                        depth = d;
                        push = Vector3.Transform(away, m.Rotation);
                    }
                    continue;
                }
                var tri = new TriangleSupport(a, b, c);
                if (NarrowPhase.Collision(capsule, tri, ori, identity, jp, zero, out _, out _, out JVector n, out float penetration)
                    && penetration > depth && n.LengthSquared() > 1e-12f)
                {
                    depth = penetration;
                    push = -Vector3.Normalize(Vector3.Transform(PhysicsMath.ToV(n), m.Rotation));
                }
            }
        }
        _triangleScratch.Clear();
    }

    /// <summary>
    /// Whether the segment from <paramref name="top"/> to <paramref name="bottom"/> stays farther than
    /// <paramref name="radius"/> from the triangle's plane on one side, so the capsule round it cannot
    /// touch the triangle. A degenerate triangle is never ruled out here.
    /// </summary>
    private static bool BeyondPlane(Vector3 a, Vector3 b, Vector3 c, Vector3 top, Vector3 bottom, float radius)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        if (!(length > 1e-12f))
        {
            return false;
        }
        float d0 = Vector3.Dot(top - a, n) / length, d1 = Vector3.Dot(bottom - a, n) / length;
        return (d0 > radius && d1 > radius) || (d0 < -radius && d1 < -radius);
    }

    /// <summary>Colliders of the mesh volumes that overlap a trigger shape at the given pose.</summary>
    private void OverlapMeshes(RigidBodyShape query, Quaternion rotation, Vector3 position, List<ShapeInfo> into)
    {
        foreach (MeshVolume m in _meshes)
        {
            Quaternion inv = Quaternion.Conjugate(m.Rotation);
            Quaternion localRot = inv * rotation;
            Vector3 p = Vector3.Transform(position - m.Position, inv);
            JQuaternion ori = PhysicsMath.ToJ(localRot);
            JVector jp = PhysicsMath.ToJ(p);
            query.CalculateBoundingBox(ori, jp, out JBoundingBox box);
            _triangleScratch.Clear();
            m.Bvh.Query(PhysicsMath.ToV(box.Min), PhysicsMath.ToV(box.Max), _triangleScratch);
            JQuaternion identity = JQuaternion.Identity;
            JVector zero = JVector.Zero;
            foreach (int t in _triangleScratch)
            {
                m.Bvh.GetTriangle(t, out Vector3 a, out Vector3 b, out Vector3 c);
                var tri = new TriangleSupport(a, b, c);
                if (NarrowPhase.Overlap(query, tri, ori, identity, jp, zero))
                {
                    into.Add(m.Info);
                    break;
                }
            }
        }
        _triangleScratch.Clear();
    }

    /// <summary>
    /// Gives a mesh the library's triangles once an awake dynamic body's bounds reach its bounds,
    /// so bodies land on it. Meshes nothing dynamic comes near never pay for them.
    /// </summary>
    private void EnsureNativeTriangles()
    {
        foreach (MeshVolume m in _meshes)
        {
            if (m.NativeShapes is not null || m.Bvh.TriangleCount == 0)
            {
                continue;
            }
            WorldBounds(m, out Vector3 min, out Vector3 max);
            if (DynamicBodyTouches(min, max, m.Host))
            {
                m.NativeShapes = MeshShapes.NativeShapes(m.Geometry, m.Info);
                m.Host.AddShapes(m.NativeShapes, MassInertiaUpdateMode.Preserve);
            }
        }
    }

    private bool DynamicBodyTouches(Vector3 min, Vector3 max, NativeBody host)
    {
        var box = new JBoundingBox(PhysicsMath.ToJ(min), PhysicsMath.ToJ(max));
        foreach (RigidBody body in _bodies)
        {
            NativeBody n = body.Native!;
            if (n == host || n.MotionType != MotionType.Dynamic || !n.IsActive)
            {
                continue;
            }
            foreach (RigidBodyShape s in n.Shapes)
            {
                if (!JBoundingBox.Disjoint(s.WorldBoundingBox, box))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static void WorldBounds(MeshVolume m, out Vector3 min, out Vector3 max)
    {
        Vector3 lo = m.Bvh.Min, hi = m.Bvh.Max;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            Vector3 w = m.Position + Vector3.Transform(corner, m.Rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        // Bodies move within a step: a margin so the triangles exist before the first contact.
        min -= new Vector3(1f);
        max += new Vector3(1f);
    }
}
