namespace Engine;

/// <summary>
/// A body carried by a rope particle: after each rope step this object's transform sits on the
/// particle and points along the rope toward the next one. A kinematic rigid body on the object
/// follows the transform, so the cable piece pushes what it meets.
/// </summary>
public sealed class ParticleDrivenBody : RopeParticleBehaviour
{
    /// <summary>Turn the forward axis along the rope as well as following its position.</summary>
    public bool AlignWithRope { get; set; } = true;

    private protected override void JoinRope(Rope rope) => rope.Register(this);

    private protected override void LeaveRope(Rope rope) => rope.Unregister(this);

    internal void Follow(Rope rope)
    {
        int i = rope.ClampIndex(ParticleIndex);
        Vec3 p = rope.GetPosition(i);
        Transform.Position = p;
        if (!AlignWithRope) return;
        int j = i < rope.ParticleCount - 1 ? i + 1 : i - 1;
        Vec3 along = i < rope.ParticleCount - 1 ? rope.GetPosition(j) - p : p - rope.GetPosition(j);
        if (along.LengthSquared() < 1e-10f) return;
        along = Vec3.Normalize(along);
        Vec3 up = MathF.Abs(along.Y) > 0.95f ? Vec3.UnitZ : Vec3.UnitY;
        Transform.LookAt(p + along, up);
    }
}
