namespace Engine;

/// <summary>
/// The CPU simulation behind a particle system. Particles live in a pool sized once to
/// <see cref="ParticleSettings.MaxParticles"/>; a dead particle is replaced by the last live one,
/// so stepping allocates nothing. Playing runs emission cycles of <see cref="ParticleSettings.Duration"/>;
/// a non-looping system stops emitting after one cycle and stops playing once its particles are gone.
/// </summary>
public sealed partial class ParticleSimulator
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private Particle[] _pool = [];
    private int _count;
    private Random _random;
    private float _emitCarry;
    private float _delayLeft;
    private bool _playing;

    public ParticleSimulator(ParticleSettings? settings = null)
    {
        Settings = settings ?? new ParticleSettings();
        _random = new Random(Settings.Seed);
    }

    public ParticleSettings Settings { get; set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    /// <summary>True from Play until Stop, or, without looping, until the cycle ended and every particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Emission switch; off keeps the system playing and its particles alive, but emits nothing.</summary>
    public bool EmissionEnabled { get; set; } = true;

    public bool IsEmitting => _playing && EmissionEnabled && (Settings.Looping || Time < Settings.Duration);

    public int ParticleCount => _count;

    /// <summary>The live particles, valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    public void Play()
    {
        if (!_playing)
        {
            Time = 0f;
            _emitCarry = 0f;
            _delayLeft = Settings.StartDelay;
        }
        _playing = true;
    }

    /// <summary>Stops playing; particles already emitted live on unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Restarts the random sequence, so the same steps give the same particles.</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Emits count particles now, whatever the emission state.</summary>
    public void Emit(int count, in Matrix4x4 emitterToWorld)
    {
        EnsurePool();
        for (int i = 0; i < count && _count < _pool.Length; i++)
        {
            Spawn(emitterToWorld);
        }
    }

    /// <summary>Advances by dt seconds: emits for the elapsed time, then ages and moves every particle
    /// (a particle born during the step ages with it).</summary>
    public void Step(float dt, in Matrix4x4 emitterToWorld)
    {
        if (dt <= 0f)
        {
            return;
        }
        EnsurePool();
        if (_playing)
        {
            float emitTime = dt;
            if (_delayLeft > 0f)
            {
                _delayLeft -= dt;
                emitTime = _delayLeft > 0f ? 0f : -_delayLeft;
            }
            if (emitTime > 0f)
            {
                EmitOver(emitTime, emitterToWorld);
            }
        }
        Vector3 gravity = Gravity * Settings.GravityModifier;
        if (Settings.SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero && Matrix4x4.Invert(emitterToWorld, out Matrix4x4 toLocal))
        {
            gravity = Vector3.TransformNormal(gravity, toLocal); // still world-down when the emitter turns
        }
        Advance(dt, gravity);
        if (_playing && !Settings.Looping && Time >= Settings.Duration && _count == 0)
        {
            _playing = false;
        }
    }

    private void Advance(float dt, Vector3 gravity)
    {
        ParticleSettings s = Settings;
        gravity *= dt;
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.velocity += gravity;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.size = p.startSize * (s.SizeAtStart + (s.SizeAtEnd - s.SizeAtStart) * t);
            p.color = p.startColor * Color.Lerp(s.ColorAtStart, s.ColorAtEnd, t);
            i++;
        }
    }

    private void EmitOver(float dt, in Matrix4x4 emitterToWorld)
    {
        ParticleSettings s = Settings;
        float duration = Math.Max(1e-3f, s.Duration);
        if (!s.Looping)
        {
            float end = Math.Min(Time + dt, duration);
            EmitSpan(Time, end, emitterToWorld);
            Time = end;
            return;
        }
        // A long step may run through several cycles; each cycle fires its bursts again.
        float remaining = dt;
        for (int cycles = 0; remaining > 0f && cycles < 100; cycles++)
        {
            float end = Math.Min(Time + remaining, duration);
            EmitSpan(Time, end, emitterToWorld);
            remaining -= end - Time;
            Time = end >= duration ? 0f : end;
        }
    }

    private void EmitSpan(float from, float to, in Matrix4x4 emitterToWorld)
    {
        if (!EmissionEnabled || to <= from)
        {
            return;
        }
        EmitBursts(from, to, emitterToWorld);
        _emitCarry += Settings.EmissionRate * (to - from);
        int n = (int)_emitCarry;
        _emitCarry -= n;
        Emit(n, emitterToWorld);
    }

    /// <summary>Bursts whose time falls in [from, to) fire; a burst at 0 fires on the first step of each cycle.</summary>
    private void EmitBursts(float from, float to, in Matrix4x4 emitterToWorld)
    {
        foreach (ParticleBurst b in Settings.Bursts)
        {
            if (b.time >= from && b.time < to)
            {
                Emit(b.count, emitterToWorld);
            }
        }
    }

    private void EnsurePool()
    {
        int max = Math.Max(0, Settings.MaxParticles);
        if (_pool.Length != max)
        {
            Array.Resize(ref _pool, max);
            _count = Math.Min(_count, max);
        }
    }
}
