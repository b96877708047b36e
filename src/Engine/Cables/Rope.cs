namespace Engine;

/// <summary>
/// A cable simulated as a chain of particles (position-based: Verlet integration, then rounds of
/// distance constraints and collision). It steps at the fixed rate in world space; attachments pin
/// particles to transforms and driven bodies follow particles. A step allocates nothing once built.
/// </summary>
public sealed partial class Rope : Behaviour
{
    /// <summary>Particles along the rope, both ends included (at least 2).</summary>
    public int ParticleCount { get; set; } = 16;

    /// <summary>Rest length of the whole rope; 0 takes the distance between the build points.</summary>
    public float RestLength { get; set; }

    /// <summary>Thickness used for collision and by the tube drawing.</summary>
    public float Radius { get; set; } = 0.05f;

    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of the velocity lost per step (air drag); keeps the chain from ringing.</summary>
    public float Damping { get; set; } = 0.02f;

    /// <summary>Constraint rounds per step: more is stiffer (less stretch under load).</summary>
    public int Iterations { get; set; } = 20;

    /// <summary>Share of the sliding motion removed on a contact (0 ice, 1 sticks).</summary>
    public float Friction { get; set; } = 0.5f;

    /// <summary>
    /// Straight distance between the first attachment and another beyond which the rope snaps: it
    /// lets go of every attachment and falls as a loose piece of cable (held by one end only, a
    /// fast-moving end would drag it far past its length). 0 never snaps.
    /// </summary>
    public float BreakLength { get; set; }

    /// <summary>The rope has snapped (see <see cref="BreakLength"/>).</summary>
    public bool IsBroken => _broken;

    /// <summary>Start and end of the rope when built, in this object's local space.</summary>
    public Vec3 LocalStart { get; set; }
    public Vec3 LocalEnd { get; set; } = new(0f, 0f, 1f);

    // Runtime state: a clone starts without it (fields at their defaults) and builds afresh.
    [NonSerialized] private Vec3[] _positions = [];
    [NonSerialized] private Vec3[] _previous = [];
    [NonSerialized] private float[] _inverseMass = [];
    [NonSerialized] private float _segment;
    [NonSerialized] private List<ParticleAttachment>? _attachments;
    [NonSerialized] private List<ParticleDrivenBody>? _driven;
    [NonSerialized] private bool _broken;

    private List<ParticleAttachment> Attachments => _attachments ??= [];
    private List<ParticleDrivenBody> Driven => _driven ??= [];

    public bool IsBuilt => _positions is { Length: >= 2 };

    /// <summary>World positions of the particles, start to end.</summary>
    public ReadOnlySpan<Vec3> Positions => _positions;

    public float SegmentLength => _segment;

    public Vec3 GetPosition(int index) => _positions[ClampIndex(index)];

    /// <summary>Velocity of a particle over the last step.</summary>
    public Vec3 GetVelocity(int index)
    {
        int i = ClampIndex(index);
        float dt = World.Time.FixedDeltaTime;
        return dt > 0f ? (_positions[i] - _previous[i]) / dt : Vec3.Zero;
    }

    /// <summary>Lays the particles at rest on the straight line from start to end (world space).</summary>
    public void Build(Vec3 worldStart, Vec3 worldEnd)
    {
        int n = Math.Max(2, ParticleCount);
        ParticleCount = n;
        if (_positions is null || _positions.Length != n)
        {
            _positions = new Vec3[n];
            _previous = new Vec3[n];
            _inverseMass = new float[n];
        }
        for (int i = 0; i < n; i++)
        {
            Vec3 p = Vec3.Lerp(worldStart, worldEnd, i / (float)(n - 1));
            _positions[i] = p;
            _previous[i] = p;
            _inverseMass[i] = 1f;
        }
        float length = RestLength > 0f ? RestLength : Vec3.Distance(worldStart, worldEnd);
        _segment = length / (n - 1);
    }

    /// <summary>
    /// Joins a snapped rope again: it is laid straight between its first and last attachments as
    /// they are now and holds them from the next step on.
    /// </summary>
    public void Mend()
    {
        if (!_broken) return;
        _broken = false;
        ParticleAttachment? first = null, last = null;
        foreach (ParticleAttachment a in Attachments)
        {
            if (a.Target is not { IsAlive: true }) continue;
            int i = ClampIndex(a.ParticleIndex);
            if (first == null || i < ClampIndex(first.ParticleIndex)) first = a;
            if (last == null || i > ClampIndex(last.ParticleIndex)) last = a;
        }
        if (first == null || last == null || first == last) return;
        Build(first.Target!.TransformPoint(first.LocalOffset), last.Target!.TransformPoint(last.LocalOffset));
    }

    /// <summary>Moves one particle (and its previous position, so it gains no speed).</summary>
    public void Teleport(int index, Vec3 worldPosition)
    {
        int i = ClampIndex(index);
        _positions[i] = worldPosition;
        _previous[i] = worldPosition;
    }

    /// <summary>Total length of the chain as it lies now (it stretches a little under load).</summary>
    public float CurrentLength()
    {
        float sum = 0f;
        for (int i = 1; i < _positions.Length; i++) sum += Vec3.Distance(_positions[i - 1], _positions[i]);
        return sum;
    }

    protected internal override void OnCreated()
    {
        if (!IsBuilt) Build(Transform.TransformPoint(LocalStart), Transform.TransformPoint(LocalEnd));
    }

    protected internal override void OnPhysicsStep()
    {
        if (IsBuilt) Simulate(World.Time.FixedDeltaTime);
    }

    /// <summary>One step of <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!IsBuilt || dt <= 0f) return;
        GatherColliders();
        GatherPins();
        Integrate(dt);
        int rounds = Math.Max(1, Iterations);
        for (int r = 0; r < rounds; r++)
        {
            ApplyPins();
            SolveDistances();
            Collide(r == rounds - 1);
        }
        ApplyPins();
        for (int i = 0; i < Driven.Count; i++) Driven[i].Follow(this);
    }

    private void Integrate(float dt)
    {
        Vec3 step = Gravity * (dt * dt);
        float keep = 1f - Math.Clamp(Damping, 0f, 1f);
        for (int i = 0; i < _positions.Length; i++)
        {
            Vec3 p = _positions[i];
            Vec3 v = (p - _previous[i]) * keep;
            _previous[i] = p;
            if (_inverseMass[i] > 0f) _positions[i] = p + v + step;
        }
    }

    private void SolveDistances()
    {
        for (int i = 1; i < _positions.Length; i++)
        {
            float wa = _inverseMass[i - 1], wb = _inverseMass[i];
            float w = wa + wb;
            if (w <= 0f) continue;
            Vec3 d = _positions[i] - _positions[i - 1];
            float len = d.Length();
            if (len < 1e-9f) continue;
            Vec3 correction = d * ((len - _segment) / (len * w));
            _positions[i - 1] += correction * wa;
            _positions[i] -= correction * wb;
        }
    }

    // Where the attachments hold their particles this step (their targets do not move within it).
    [NonSerialized] private int[]? _pinIndex;
    [NonSerialized] private Vec3[]? _pinAt;
    [NonSerialized] private int _pins;

    private void GatherPins()
    {
        for (int i = 0; i < _positions.Length; i++) _inverseMass[i] = 1f;
        _pins = 0;
        _pinIndex ??= new int[4];
        _pinAt ??= new Vec3[4];
        List<ParticleAttachment> attachments = Attachments;
        for (int a = 0; a < attachments.Count; a++)
        {
            ParticleAttachment att = attachments[a];
            if (_broken || !att.IsActiveAndEnabled || att.Target is not { IsAlive: true } target) continue;
            if (_pins == _pinIndex.Length)
            {
                Array.Resize(ref _pinIndex, _pins * 2);
                Array.Resize(ref _pinAt, _pins * 2);
            }
            int i = ClampIndex(att.ParticleIndex);
            _pinIndex[_pins] = i;
            _pinAt[_pins++] = target.TransformPoint(att.LocalOffset);
            _inverseMass[i] = 0f;
        }
        if (!_broken && BreakLength > 0f) SnapIfOverstretched();
    }

    /// <summary>Ends pulled apart farther than the break length: the rope lets go of them all.</summary>
    private void SnapIfOverstretched()
    {
        for (int k = 1; k < _pins; k++)
        {
            if (Vec3.Distance(_pinAt![0], _pinAt[k]) <= BreakLength) continue;
            _broken = true;
            for (int j = 0; j < _pins; j++) _inverseMass[_pinIndex![j]] = 1f;
            _pins = 0;
            return;
        }
    }

    private void ApplyPins()
    {
        for (int k = 0; k < _pins; k++) _positions[_pinIndex![k]] = _pinAt![k];
    }

    internal void Register(ParticleAttachment a) { if (!Attachments.Contains(a)) Attachments.Add(a); }
    internal void Unregister(ParticleAttachment a) => Attachments.Remove(a);
    internal void Register(ParticleDrivenBody b) { if (!Driven.Contains(b)) Driven.Add(b); }
    internal void Unregister(ParticleDrivenBody b) => Driven.Remove(b);

    /// <summary>Index counted from the start; negative counts from the end (−1 is the last particle).</summary>
    public int ClampIndex(int index)
    {
        int n = _positions.Length;
        if (index < 0) index += n;
        return Math.Clamp(index, 0, n - 1);
    }
}
