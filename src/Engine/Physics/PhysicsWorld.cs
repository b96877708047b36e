using Jitter2;
using Jitter2.Dynamics;
using NativeBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// The physics simulation behind a <see cref="World"/>: the library's world plus the filters and
/// queries the engine adds (layer-masked casts, jointed pairs that do not collide, trigger overlaps,
/// the character sweep). Everything here runs on the thread that steps the game; only the library's
/// own step uses worker threads, and only when <see cref="MultiThreaded"/> is on.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal readonly JWorld Native;
    internal readonly JointPairFilter JointPairs = new();

    private readonly World? _world;

    public PhysicsWorld()
        : this(null)
    {
    }

    internal PhysicsWorld(World? world)
    {
        _world = world;
        Native = new JWorld();
        Native.BroadPhaseFilter = JointPairs;
        Native.Gravity = PhysicsMath.ToJ(new Vector3(0f, -9.81f, 0f));
        _preFilter = PassesCastFilter;
        _sweepPreFilter = PassesSweepFilter;
    }

    /// <summary>Set when bodies, colliders or shapes change; the next query syncs even if nothing moved.</summary>
    internal bool StructureChanged = true;

    /// <summary>
    /// Starts the library's worker threads now (any thread) rather than in the first multi-threaded
    /// step, where the game's thread would wait for them to come up.
    /// </summary>
    public static void StartWorkers() => _ = Jitter2.Parallelization.ThreadPool.Instance;

    /// <summary>Steps on the library's worker threads. Tests turn it off for repeatable runs.</summary>
    public bool MultiThreaded { get; set; } = true;

    /// <summary>Solves in a fixed order so two runs from the same state agree bit for bit (slower).</summary>
    public bool Deterministic
    {
        get => Native.SolveMode == SolveMode.Deterministic;
        set => Native.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    private int? _substeps;

    /// <summary>
    /// Solver substeps per step. Unless set, 4 while any joint exists (joints hold far better:
    /// pivot error 29 mm at 1, 5 mm at 4) and 1 otherwise, since substeps multiply the solver's cost.
    /// </summary>
    public int Substeps
    {
        get => _substeps ?? (_joints.Count > 0 ? 4 : 1);
        set => _substeps = Math.Clamp(value, 1, 16);
    }

    public Vector3 Gravity
    {
        get => PhysicsMath.ToV(Native.Gravity);
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                Log.Warning($"Physics: gravity {value} is not finite; kept {Gravity}.");
                return;
            }
            Native.Gravity = PhysicsMath.ToJ(value);
        }
    }

    /// <summary>Bodies at rest fall asleep and cost nothing until touched.</summary>
    public bool AllowSleeping
    {
        get => Native.AllowDeactivation;
        set => Native.AllowDeactivation = value;
    }

    internal NativeBody CreateNativeBody(MotionType motion)
    {
        NativeBody body = Native.CreateRigidBody();
        body.MotionType = motion;
        return body;
    }

    internal void RemoveNativeBody(NativeBody body)
    {
        if (body.IsValid)
        {
            Native.Remove(body);
        }
    }

    /// <summary>Advances the library's world by <paramref name="dt"/> seconds.</summary>
    internal void StepNative(float dt)
    {
        Native.SubstepCount = Substeps;
        Native.Step(dt, MultiThreaded);
    }

    public void Dispose()
    {
        if (!Native.IsDisposed)
        {
            Native.Dispose();
        }
    }
}
