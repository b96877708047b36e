using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (both in the object's frame).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set => SetShapeValue(ref _size, value, PhysicsMath.IsFinite(value) && value.X >= 0 && value.Y >= 0 && value.Z >= 0, "size");
    }

    public Vector3 Center
    {
        get => _center;
        set => SetOffset(ref _center, value, "centre");
    }

    internal override void BuildShapes(in ShapePlacement p, ShapeInfo info, List<RigidBodyShape> into)
    {
        Vector3 size = Vector3.Max(Vector3.Abs(_size * p.Scale), new Vector3(1e-4f));
        into.Add(new ConvexColliderShape(new BoxShape(PhysicsMath.ToJ(size)), PhysicsMath.ToJ(p.Place(_center)),
            PhysicsMath.ToJMatrix(p.Rotation), info));
    }

    /// <summary>Position across the face that was hit, 0..1 each way, laid out as on a quad facing −z.</summary>
    internal override Vector2 TextureCoordAt(RigidBodyShape shape, Vector3 worldPoint)
    {
        Vector3 local = (Transform.InverseTransformPoint(worldPoint) - _center) / Vector3.Max(Vector3.Abs(_size), new Vector3(1e-6f));
        Vector3 a = Vector3.Abs(local);
        if (a.Z >= a.X && a.Z >= a.Y)
        {
            return new Vector2(local.Z < 0 ? local.X + 0.5f : 0.5f - local.X, local.Y + 0.5f);
        }
        if (a.X >= a.Y)
        {
            return new Vector2(local.X > 0 ? local.Z + 0.5f : 0.5f - local.Z, local.Y + 0.5f);
        }
        return new Vector2(local.X + 0.5f, local.Y > 0 ? local.Z + 0.5f : 0.5f - local.Z);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set => SetLength(ref _radius, value, "radius");
    }

    public Vector3 Center
    {
        get => _center;
        set => SetOffset(ref _center, value, "centre");
    }

    internal override void BuildShapes(in ShapePlacement p, ShapeInfo info, List<RigidBodyShape> into)
    {
        Vector3 s = Vector3.Abs(p.Scale);
        float r = MathF.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f);
        into.Add(new ConvexColliderShape(new SphereShape(r), PhysicsMath.ToJ(p.Place(_center)), JMatrix.Identity, info));
    }
}

/// <summary>Axis of a capsule in its object's frame.</summary>
public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule around <see cref="Center"/> along <see cref="Direction"/>; <see cref="Height"/> is
/// end to end, caps included (a height below twice the radius gives a sphere).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set => SetLength(ref _radius, value, "radius");
    }

    public float Height
    {
        get => _height;
        set => SetLength(ref _height, value, "height");
    }

    public Vector3 Center
    {
        get => _center;
        set => SetOffset(ref _center, value, "centre");
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            MarkShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement p, ShapeInfo info, List<RigidBodyShape> into)
    {
        Vector3 s = Vector3.Abs(p.Scale);
        (float along, float across, Quaternion toAxis) = _direction switch
        {
            CapsuleAxis.X => (s.X, MathF.Max(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
            CapsuleAxis.Z => (s.Z, MathF.Max(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        float r = MathF.Max(_radius * across, 1e-4f);
        float straight = MathF.Max(_height * along - 2f * r, 0f);
        // The library's capsule lies along its y axis.
        into.Add(new ConvexColliderShape(new CapsuleShape(r, straight), PhysicsMath.ToJ(p.Place(_center)),
            PhysicsMath.ToJMatrix(p.Rotation * toAxis), info));
    }
}
