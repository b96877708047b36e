/*
 * Casts a ray in two passes and keeps the nearest hit. The first pass, CastRay, covers what the
 * simulated world holds. Trigger shapes are kept out of that world by SyncCollider, so the
 * optional second pass tests them one at a time against the best distance so far. The winner's
 * shape or mesh triangle then decides how the texture coordinate and triangle index are filled in.
 */
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider hit by <paramref name="ray"/> within <paramref name="maxDistance"/> on
    /// the layers of <paramref name="layerMask"/>. Triggers are skipped unless
    /// <paramref name="hitTriggers"/> is set. Colliders are hit where their objects are now, also
    /// when they moved since the last step.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Engine.Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        Vector3 dir = ray.Direction;
        // The squared length must be within 0.001 of 1, so that distances along the ray are world
        // distances: a length of 1.0004 passes (1.0008), 1.001 is refused (1.002). An infinite
        // maxDistance is allowed, NaN is not.
        if (!PhysicsMath.IsFinite(ray.Origin) || !PhysicsMath.IsFinite(dir) || MathF.Abs(dir.LengthSquared() - 1f) > 1e-3f
            || float.IsNaN(maxDistance))
        {
            Log.Warning($"Physics: refused ray cast {ray} (length {maxDistance}): needs a finite origin and a non-zero direction.");
            return false;
        }
        if (maxDistance <= 0f)
        {
            return false;
        }
        // Must come before both passes, since this sync also builds the trigger shapes.
        SyncForQuery();
        Collider? best = null;
        float bestDistance = maxDistance;
        Vector3 bestNormal = default;
        if (CastRay(ray.Origin, dir, maxDistance, layerMask, out ShapeHit sh) && sh.Info?.Collider is { } c)
        {
            best = c;
            bestDistance = sh.Distance;
            bestNormal = sh.Normal;
        }
        else
        {
            // Drops what a hit without a collider left behind, as sh.Mesh is read again below.
            sh = default;
        }
        if (hitTriggers)
        {
            foreach (ColliderRuntime rt in _colliders)
            {
                if (rt.TriggerShape is not { } shape || !rt.Collider.IsActiveAndEnabled || (layerMask & (1 << rt.Info.Layer)) == 0)
                {
                    continue;
                }
                Transform t = rt.Collider.Transform;
                // The ray goes into the trigger's frame by position and rotation only; the scale
                // is already built into the shape. Lengths are therefore unchanged, and lambda
                // compares directly with bestDistance.
                Quaternion inv = Quaternion.Inverse(t.Rotation);
                JVector o = PhysicsMath.ToJ(Vector3.Transform(ray.Origin - t.Position, inv));
                JVector d = PhysicsMath.ToJ(Vector3.Transform(dir, inv));
                // Strictly nearer, so a solid collider wins a tie with a trigger.
                if (shape.LocalRayCast(o, d, out JVector n, out float lambda) && lambda < bestDistance)
                {
                    best = rt.Collider;
                    // A fresh hit without a mesh, so a solid mesh found earlier can't supply the
                    // triangle index.
                    sh = new ShapeHit { Shape = shape };
                    bestDistance = lambda;
                    bestNormal = Vector3.Transform(PhysicsMath.ToV(n), t.Rotation);
                }
            }
        }
        if (best is null)
        {
            return false;
        }
        Vector3 point = ray.GetPoint(bestDistance);
        if (sh.Mesh is { } mesh)
        {
            hit = new RaycastHit(best, point, bestNormal, bestDistance, TextureCoordAt(mesh, sh.Triangle, point), mesh.Bvh.SourceOf(sh.Triangle));
        }
        else
        {
            hit = new RaycastHit(best, point, bestNormal, bestDistance, best.TextureCoordAt(sh.Shape!, point), -1);
        }
        return true;
    }

    /// <summary>Texture coordinate at a point on a mesh volume's triangle, from the source mesh's uvs.</summary>
    internal static Vector2 TextureCoordAt(MeshVolume mesh, int triangle, Vector3 worldPoint)
    {
        if (!mesh.Bvh.HasUvs)
        {
            return Vector2.Zero;
        }
        // The corners are in the mesh's own space, so the world point is taken there before it is
        // weighted.
        mesh.Bvh.GetTriangle(triangle, out Vector3 a, out Vector3 b, out Vector3 c);
        return mesh.Bvh.UvAt(triangle, MeshShapes.Barycentric(a, b, c, mesh.ToLocal(worldPoint)));
    }
}
