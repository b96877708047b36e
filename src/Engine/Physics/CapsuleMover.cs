namespace Engine;

/// <summary>Which sides of the capsule touched something during the last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// Kinematic move-and-slide of an upright capsule against static and kinematic shapes: sweep along
/// what is left of the move, stop a skin short of the surface, drop the part of the move that points
/// into it, repeat. Surfaces steeper than the slope limit are treated as walls (the slide never
/// climbs them); ledges up to the step offset are stepped onto. A capsule that starts inside
/// geometry is pushed out first, and once more at the end, so it never rests inside anything
/// however long the move.
/// </summary>
internal sealed class CapsuleMover(PhysicsWorld physics)
{
    private const int MaxSlides = 4;
    private const int MaxDepenetrations = 4;

    private readonly PhysicsWorld _physics = physics;

    public float Radius = 0.5f;

    /// <summary>Length of the straight middle part, half on each side of the centre.</summary>
    public float HalfLength = 0.5f;

    public float Skin = 0.005f;

    public float StepOffset = 0.3f;

    public float SlopeLimitDegrees = 45f;

    /// <summary>The character's own proxy shape, which the sweeps skip.</summary>
    public ShapeInfo? Self;

    private float MinGroundY => MathF.Cos(SlopeLimitDegrees * MathF.PI / 180f) - 1e-4f;

    /// <summary>Moves the capsule centre by <paramref name="displacement"/> as far as the world allows.</summary>
    public CollisionFlags Move(ref Vector3 centre, Vector3 displacement)
    {
        var flags = CollisionFlags.None;
        Depenetrate(ref centre);
        Vector3 start = centre;
        Vector3 remaining = displacement;
        for (int i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-12f; i++)
        {
            if (!Slide(ref centre, ref remaining, ref flags, out Vector3 wallNormal))
            {
                continue;
            }
            if (wallNormal != Vector3.Zero && TryStep(ref centre, displacement, start, ref flags))
            {
                remaining = Vector3.Zero;
            }
        }
        Depenetrate(ref centre);
        if ((flags & CollisionFlags.Below) == 0 && displacement.Y <= 0f && Probe(centre, -Vector3.UnitY, Skin * 4f, out Vector3 n, out _)
            && n.Y >= MinGroundY)
        {
            flags |= CollisionFlags.Below;
        }
        return flags;
    }

    /// <summary>
    /// One sweep along <paramref name="remaining"/>. Returns false when the move completed without a
    /// hit; otherwise moves up to the surface and leaves the slid remainder. A hit on a wall or a too
    /// steep slope gives its horizontal normal in <paramref name="wallNormal"/>.
    /// </summary>
    private bool Slide(ref Vector3 centre, ref Vector3 remaining, ref CollisionFlags flags, out Vector3 wallNormal)
    {
        wallNormal = Vector3.Zero;
        float distance = remaining.Length();
        Vector3 dir = remaining / distance;
        if (!Probe(centre, dir, distance + Skin, out Vector3 n, out float lambda))
        {
            centre += remaining;
            remaining = Vector3.Zero;
            return false;
        }
        if (n == Vector3.Zero)
        {
            // Started touching: separate and try the rest again.
            Depenetrate(ref centre);
            return true;
        }
        // Advance to the contact, then back off along the surface normal by the skin.
        float advance = MathF.Min(lambda, distance);
        centre += dir * advance + n * Skin;
        Vector3 left = remaining - dir * advance;

        Vector3 plane = n;
        if (n.Y >= MinGroundY)
        {
            flags |= CollisionFlags.Below;
            // Walkable ground takes the fall; the horizontal move follows the slope at full speed
            // (projecting the whole move would let the fall push the capsule back down the slope).
            var h = new Vector3(left.X, 0f, left.Z);
            remaining = h + Vector3.UnitY * (MathF.Max(left.Y, 0f) - Vector3.Dot(h, n) / n.Y);
            return true;
        }
        if (n.Y < -0.5f)
        {
            flags |= CollisionFlags.Above;
        }
        else
        {
            flags |= CollisionFlags.Sides;
            var horizontal = new Vector3(n.X, 0f, n.Z);
            if (horizontal.LengthSquared() > 1e-8f)
            {
                // Too steep to walk: a wall for the slide, so it cannot carry the capsule upward.
                plane = Vector3.Normalize(horizontal);
                wallNormal = plane;
            }
        }
        float into = Vector3.Dot(left, plane);
        remaining = into < 0f ? left - plane * into : left;
        return true;
    }

    /// <summary>
    /// Climbs a ledge no higher than the step offset: up, along the rest of the horizontal move, then
    /// down onto walkable ground. Keeps the old place when any part fails.
    /// </summary>
    private bool TryStep(ref Vector3 centre, Vector3 displacement, Vector3 start, ref CollisionFlags flags)
    {
        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        Vector3 moved = centre - start;
        Vector3 forward = horizontal - new Vector3(moved.X, 0f, moved.Z);
        if (StepOffset <= 0f || horizontal.LengthSquared() < 1e-10f || Vector3.Dot(forward, horizontal) <= 0f)
        {
            return false;
        }
        Vector3 p = centre;
        float up = Probe(p, Vector3.UnitY, StepOffset, out _, out float upHit) ? MathF.Max(0f, upHit - Skin) : StepOffset;
        p.Y += up;
        float length = forward.Length();
        Vector3 dir = forward / length;
        if (Probe(p, dir, length + Skin, out _, out _))
        {
            return false;
        }
        p += forward;
        float drop = up + Skin * 2f;
        if (!Probe(p, -Vector3.UnitY, drop, out Vector3 ground, out float down) || ground.Y < MinGroundY)
        {
            return false;
        }
        p.Y -= MathF.Max(0f, down - Skin);
        if (_physics.DeepestCapsulePenetration(Radius, HalfLength, p, Self, out _, out _))
        {
            return false;
        }
        centre = p;
        flags |= CollisionFlags.Below;
        return true;
    }

    /// <summary>Sweeps; <paramref name="surfaceNormal"/> faces the capsule (zero when starting inside).</summary>
    private bool Probe(Vector3 centre, Vector3 dir, float distance, out Vector3 surfaceNormal, out float lambda)
    {
        bool hit = _physics.SweepCapsule(Radius, HalfLength, centre, dir, distance, Self, out Vector3 toward, out lambda);
        surfaceNormal = hit && toward.LengthSquared() > 1e-12f ? -Vector3.Normalize(toward) : Vector3.Zero;
        return hit;
    }

    /// <summary>
    /// Pushes the capsule out of whatever it overlaps or nearly touches, to a gap of one skin. The
    /// test uses a capsule grown by the skin so that a capsule resting closer than that, which the
    /// sweeps report as touching at distance 0, is separated too.
    /// </summary>
    private void Depenetrate(ref Vector3 centre)
    {
        for (int i = 0; i < MaxDepenetrations; i++)
        {
            if (!_physics.DeepestCapsulePenetration(Radius + Skin, HalfLength, centre, Self, out Vector3 push, out float depth))
            {
                return;
            }
            centre += push * (depth + 1e-4f);
        }
    }
}
