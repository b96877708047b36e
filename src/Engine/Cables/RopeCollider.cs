namespace Engine;

public enum RopeColliderShape
{
    /// <summary>An endless plane through the object's position, facing its up axis (a table top, a floor).</summary>
    Plane,
    /// <summary>A box of <see cref="RopeCollider.Size"/> around <see cref="RopeCollider.Center"/>, in local space.</summary>
    Box,
}

/// <summary>
/// A shape that ropes cannot pass through. Ropes collide with their own cheap shapes rather than
/// the rigid-body world, so a dozen cables cost a few microseconds per step.
/// </summary>
public sealed class RopeCollider : Behaviour
{
    // Every enabled collider of every world; ropes skip the ones of other worlds.
    private static readonly List<RopeCollider> _enabled = [];

    public RopeColliderShape Shape { get; set; } = RopeColliderShape.Plane;
    public Vec3 Center { get; set; }
    public Vec3 Size { get; set; } = Vec3.One;

    // The pose, read once per rope step rather than once per particle and round.
    [NonSerialized] private Matrix4x4 _toLocal, _toWorld;
    [NonSerialized] private Vec3 _origin, _up, _scale;

    internal static List<RopeCollider> AllEnabled => _enabled;

    /// <summary>Caches the pose for the <see cref="Resolve"/> calls of one step.</summary>
    internal void Prepare()
    {
        _toLocal = Transform.WorldToLocal;
        _toWorld = Transform.LocalToWorld;
        _origin = Transform.Position;
        _up = Transform.Up;
        _scale = Transform.LossyScale;
    }

    protected internal override void OnEnabled() => _enabled.Add(this);

    protected internal override void OnDisabled() => _enabled.Remove(this);

    /// <summary>Pushes a sphere of <paramref name="radius"/> at <paramref name="p"/> out of the shape (as of the last <see cref="Prepare"/>).</summary>
    /// <returns>True with the outward normal when it was inside.</returns>
    public bool Resolve(ref Vec3 p, float radius, out Vec3 normal)
    {
        if (Shape == RopeColliderShape.Plane)
        {
            normal = _up;
            float h = Vec3.Dot(p - _origin, normal) - radius;
            if (h >= 0f) return false;
            p -= normal * h;
            return true;
        }
        Vec3 local = Vec3.Transform(p, _toLocal) - Center;
        Vec3 scale = _scale;
        // The radius in local units per axis, so scaled boxes keep the right clearance.
        Vec3 half = Size * 0.5f + new Vec3(radius / Safe(scale.X), radius / Safe(scale.Y), radius / Safe(scale.Z));
        Vec3 depth = half - Vec3.Abs(local);
        normal = Vec3.Zero;
        if (depth.X <= 0f || depth.Y <= 0f || depth.Z <= 0f) return false;
        // Out through the nearest face, measured in world units.
        float dx = depth.X * MathF.Abs(scale.X), dy = depth.Y * MathF.Abs(scale.Y), dz = depth.Z * MathF.Abs(scale.Z);
        Vec3 axis;
        if (dx <= dy && dx <= dz) { axis = new Vec3(MathF.Sign(local.X) is 0 ? 1 : MathF.Sign(local.X), 0, 0); local.X += axis.X * depth.X; }
        else if (dy <= dz) { axis = new Vec3(0, MathF.Sign(local.Y) is 0 ? 1 : MathF.Sign(local.Y), 0); local.Y += axis.Y * depth.Y; }
        else { axis = new Vec3(0, 0, MathF.Sign(local.Z) is 0 ? 1 : MathF.Sign(local.Z)); local.Z += axis.Z * depth.Z; }
        p = Vec3.Transform(local + Center, _toWorld);
        normal = Vec3.Normalize(Vec3.TransformNormal(axis, _toWorld));
        return true;
    }

    private static float Safe(float s) => MathF.Abs(s) < 1e-6f ? 1e-6f : MathF.Abs(s);
}
