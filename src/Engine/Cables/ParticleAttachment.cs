namespace Engine;

/// <summary>
/// Binds one particle of a rope to a point of a transform: the particle is pinned there every
/// constraint round, so the rest of the rope hangs from it and follows it when it moves.
/// </summary>
public sealed class ParticleAttachment : Behaviour
{
    /// <summary>The rope; setting it while enabled moves the registration at once.</summary>
    public Rope? Rope
    {
        get => _rope;
        set
        {
            _rope = value;
            if (IsActiveAndEnabled) Reregister();
        }
    }

    private Rope? _rope;

    /// <summary>The bound particle; negative counts from the end (−1 is the rope's last particle).</summary>
    public int ParticleIndex { get; set; }

    /// <summary>The transform to follow; this object's own when left empty.</summary>
    public Transform? Target { get; set; }

    /// <summary>The point on the target, in its local space.</summary>
    public Vec3 LocalOffset { get; set; }

    [NonSerialized] private Rope? _registered;

    protected internal override void OnEnabled()
    {
        Target ??= Transform;
        Reregister();
    }

    private void Reregister()
    {
        _registered?.Unregister(this);
        _registered = _rope;
        _registered?.Register(this);
    }

    protected internal override void OnDisabled()
    {
        _registered?.Unregister(this);
        _registered = null;
    }

    /// <summary>Moves the binding to another rope or particle while enabled.</summary>
    public void Bind(Rope rope, int particleIndex)
    {
        ParticleIndex = particleIndex;
        Rope = rope;
    }
}
