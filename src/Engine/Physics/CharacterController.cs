using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it collides with and slides along static and
/// kinematic colliders (meshes included), steps onto ledges up to <see cref="StepOffset"/> and
/// does not climb slopes steeper than <see cref="SlopeLimit"/>. It is not simulated; a kinematic
/// proxy body stands where it is so rays, triggers and dynamic bodies see it. The object's rotation
/// does not turn the capsule.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private float _slopeLimit = 45f;
    private float _stepOffset = 0.3f;
    private float _skinWidth = 0.01f;

    [NonSerialized] internal KinematicTrack Track;

    public float Radius
    {
        get => _radius;
        set => SetLength(ref _radius, value, "radius");
    }

    /// <summary>End to end, caps included.</summary>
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

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (Accept(float.IsFinite(value), "slope limit", value))
            {
                _slopeLimit = Math.Clamp(value, 0f, 90f);
            }
        }
    }

    public float StepOffset
    {
        get => _stepOffset;
        set => SetLength(ref _stepOffset, value, "step offset");
    }

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => SetLength(ref _skinWidth, value, "skin width");
    }

    /// <summary>Whether the last move ended touching walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>How fast the last move actually went (units per second).</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool CountsAsBody => true;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, not per second) as far as the world allows,
    /// sliding along what it meets. Returns where it touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!PhysicsMath.IsFinite(motion))
        {
            Log.Warning($"CharacterController on '{Name}': refused non-finite move {motion}; it stays put.");
            return CollisionFlags;
        }
        PhysicsWorld physics = World.Physics;
        physics.SyncForQuery();
        (float radius, float half, Vector3 offset) = Dimensions();
        CapsuleMover mover = physics.Mover;
        mover.Radius = radius;
        mover.HalfLength = half;
        mover.Skin = _skinWidth;
        mover.StepOffset = _stepOffset;
        mover.SlopeLimitDegrees = _slopeLimit;
        mover.Self = Runtime?.Info;

        Transform t = Transform;
        Vector3 before = t.Position;
        if (!PhysicsMath.IsFinite(before))
        {
            Log.Warning($"CharacterController on '{Name}': its object is at a non-finite position {before}; it stays put.");
            return CollisionFlags;
        }
        Vector3 centre = before + offset;
        CollisionFlags flags = mover.Move(ref centre, motion);
        t.Position = centre - offset;
        if (Runtime?.Host is { } proxy)
        {
            proxy.Position = PhysicsMath.ToJ(t.Position);
        }
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (t.Position - before) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Radius, half the straight part, and the centre offset, with the object's scale.</summary>
    internal (float Radius, float HalfLength, Vector3 Offset) Dimensions()
    {
        Vector3 s = Vector3.Abs(Transform.LossyScale);
        float r = MathF.Max(_radius * MathF.Max(s.X, s.Z), 1e-3f);
        float half = MathF.Max(_height * s.Y / 2f - r, 0f);
        return (r, half, _center * Transform.LossyScale);
    }

    internal override void BuildShapes(in ShapePlacement placement, ShapeInfo info, List<RigidBodyShape> into)
    {
        (float r, float half, Vector3 offset) = Dimensions();
        _ = placement;
        into.Add(new ConvexColliderShape(new CapsuleShape(r, 2f * half), PhysicsMath.ToJ(offset), JMatrix.Identity, info));
    }
}
