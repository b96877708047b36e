namespace Engine;

/// <summary>
/// Binds one particle of a rope to a point of a transform: the particle is pinned there every
/// constraint round, so the rest of the rope hangs from it and follows it when it moves.
/// </summary>
public sealed class ParticleAttachment : RopeParticleBehaviour
{
    /// <summary>The transform to follow; this object's own when left empty.</summary>
    public Transform? Target { get; set; }

    /// <summary>The point on the target, in its local space.</summary>
    public Vec3 LocalOffset { get; set; }

    protected internal override void OnEnabled()
    {
        Target ??= Transform;
        base.OnEnabled();
    }

    private protected override void JoinRope(Rope rope) => rope.Register(this);

    private protected override void LeaveRope(Rope rope) => rope.Unregister(this);
}
