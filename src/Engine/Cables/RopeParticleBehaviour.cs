namespace Engine;

/// <summary>
/// A behaviour bound to one particle of a rope. It is registered with its rope only while it is
/// enabled, so a disabled or destroyed one no longer acts on the rope.
/// </summary>
public abstract class RopeParticleBehaviour : Behaviour
{
    private Rope? _rope;

    [NonSerialized] private Rope? _registered;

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

    /// <summary>The bound particle; negative counts from the end (−1 is the rope's last particle).</summary>
    public int ParticleIndex { get; set; }

    /// <summary>Moves the binding to another rope or particle while enabled.</summary>
    public void Bind(Rope rope, int particleIndex)
    {
        ParticleIndex = particleIndex;
        Rope = rope;
    }

    protected internal override void OnEnabled() => Reregister();

    protected internal override void OnDisabled()
    {
        if (_registered is not null) LeaveRope(_registered);
        _registered = null;
    }

    /// <summary>Adds this behaviour to the rope's list of its kind.</summary>
    private protected abstract void JoinRope(Rope rope);

    private protected abstract void LeaveRope(Rope rope);

    private void Reregister()
    {
        if (_registered is not null) LeaveRope(_registered);
        _registered = _rope;
        if (_registered is not null) JoinRope(_registered);
    }
}
