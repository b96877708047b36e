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
        SyncScene();
        Collider? best = null;
        Jitter2.Collision.Shapes.RigidBodyShape? bestShape = null;
        float bestDistance = maxDistance;
        Vector3 bestNormal = default;
        if (CastRay(ray.Origin, dir, maxDistance, layerMask, out ShapeHit sh) && sh.Shape is ITaggedShape { Info.Collider: { } c })
        {
            best = c;
            bestShape = sh.Shape;
            bestDistance = sh.Distance;
            bestNormal = sh.Normal;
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
                Quaternion inv = Quaternion.Inverse(t.Rotation);
                JVector o = PhysicsMath.ToJ(Vector3.Transform(ray.Origin - t.Position, inv));
                JVector d = PhysicsMath.ToJ(Vector3.Transform(dir, inv));
                if (shape.LocalRayCast(o, d, out JVector n, out float lambda) && lambda < bestDistance)
                {
                    best = rt.Collider;
                    bestShape = shape;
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
        int triangle = bestShape is MeshTriangleShape tri ? tri.SourceTriangle : -1;
        hit = new RaycastHit(best, point, bestNormal, bestDistance, best.TextureCoordAt(bestShape!, point), triangle);
        return true;
    }
}
