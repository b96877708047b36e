namespace Engine;

/// <summary>
/// One piece of a <see cref="FracturedObject"/>. It is held in place (riding on its object) until
/// struck; once loose it is free: a body of its own under physics.
/// </summary>
public sealed partial class FractureChunk : Behaviour
{
    public FracturedObject? Owner { get; internal set; }

    public bool IsFree { get; private set; }

    /// <summary>Bounds of the chunk's mesh in its own space.</summary>
    public Bounds LocalBounds { get; internal set; }

    public Bounds WorldBounds => TransformBounds(LocalBounds, Transform.LocalToWorld);

    /// <summary>Struck by something entering it (a hammer head's trigger, a thrown object).</summary>
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (IsFree || Owner is null) return;
        if (other.GetComponentInParent<FractureChunk>() is { Owner: { } o } && o == Owner) return;
        Owner.StrikeChunk(this, other.Transform.Position);
    }

    /// <summary>Hands a collision that the physics reported to the owner's listeners.</summary>
    public void ReportCollision(Collider other, Vec3 point)
    {
        if (IsFree && Owner != null) Owner.ReportCollision(this, null, other, point);
    }

    internal void Release()
    {
        IsFree = true;
        Transform.SetParent(null, true);
        OnReleased();
    }

    partial void OnReleased();

    internal static Bounds TransformBounds(Bounds b, in Matrix4x4 m)
    {
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            Vec3 corner = b.center + new Vec3((i & 1) == 0 ? -b.extents.X : b.extents.X,
                (i & 2) == 0 ? -b.extents.Y : b.extents.Y, (i & 4) == 0 ? -b.extents.Z : b.extents.Z);
            Vec3 w = Vec3.Transform(corner, m);
            min = Vec3.Min(min, w);
            max = Vec3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}
