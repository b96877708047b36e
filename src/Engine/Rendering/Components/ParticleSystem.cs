namespace Engine;

/// <summary>
/// Runs a <see cref="ParticleSimulator"/> in scaled time and draws its particles as
/// camera-facing quads with its material (or <see cref="Texture"/> tinted by each particle's
/// colour). Play and Stop act on particle systems on child objects too, as effects are often
/// built from several.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private ParticleSettings _settings = new();
    [NonSerialized] private ParticleSimulator? _sim;

    public ParticleSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value ?? new ParticleSettings();
            if (_sim is not null)
            {
                _sim.Settings = _settings;
            }
        }
    }

    public Texture2D? Texture { get; set; }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration => _settings.Duration;

    public bool IsPlaying => Sim.IsPlaying;

    /// <summary>Neither playing nor showing any particle.</summary>
    public bool IsFinished => !Sim.IsPlaying && Sim.ParticleCount == 0;

    public bool IsEmitting => Sim.IsEmitting;

    public bool EmissionEnabled
    {
        get => Sim.EmissionEnabled;
        set => Sim.EmissionEnabled = value;
    }

    public int ParticleCount => Sim.ParticleCount;

    /// <summary>Live particles, in world space, or local to the object when simulated locally.</summary>
    public ReadOnlySpan<Particle> Particles => Sim.Particles;

    /// <summary>Maps particle positions to world space for drawing.</summary>
    public Matrix4x4 ParticleToWorld => _settings.SimulationSpace == ParticleSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;

    private ParticleSimulator Sim => _sim ??= new ParticleSimulator(_settings);

    public void Play(bool withChildren = true) => ForEach(withChildren, p => p.Sim.Play());

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => ForEach(withChildren, p => p.Sim.Stop(clear));

    public void Clear(bool withChildren = true) => ForEach(withChildren, p => p.Sim.Clear());

    public void Emit(int count) => Sim.Emit(count, Transform.LocalToWorld);

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (_settings.PlayOnEnable)
        {
            Sim.Play();
        }
    }

    protected internal override void OnFrame()
    {
        Sim.Settings = _settings;
        Sim.Step(Time.DeltaTime, Transform.LocalToWorld);
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren)
        {
            act(this);
            return;
        }
        foreach (ParticleSystem p in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            act(p);
        }
    }
}
