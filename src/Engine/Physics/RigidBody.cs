using Jitter2.Dynamics;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Puts its object under physics. Colliders on the object and on its children (down to the next
/// body) form its shape. A dynamic body is moved by the simulation, which writes its pose to the
/// transform after every step; moving the transform yourself teleports it. A kinematic body follows
/// its transform and pushes dynamic bodies out of its way. Switching between the two keeps the pose
/// and the contacts.
/// </summary>
public sealed partial class RigidBody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;

    [NonSerialized] internal NativeBody? Native;
    [NonSerialized] internal PhysicsWorld? Owner;
    [NonSerialized] internal bool MassDirty = true;
    [NonSerialized] internal int SyncedVersion = -1;
    [NonSerialized] internal KinematicTrack Track;
    [NonSerialized] internal int Depth;

    // Velocity changes from forces, applied at the start of the next step.
    [NonSerialized] internal Vector3 PendingLinear;
    [NonSerialized] internal Vector3 PendingAngular;
    [NonSerialized] internal Vector3 PendingAngularImpulse;

    /// <summary>Mass in kilograms; must be positive and finite.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Refuse($"mass {value}");
                return;
            }
            _mass = value;
            MassDirty = true;
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            Owner?.ApplyMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Native is { } n)
            {
                n.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Loss of linear velocity per second (0: none); v shrinks by 1 / (1 + drag·dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                Refuse($"drag {value}");
                return;
            }
            _drag = value;
        }
    }

    /// <summary>Loss of angular velocity per second, read like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                Refuse($"angular drag {value}");
                return;
            }
            _angularDrag = value;
        }
    }

    // A speed past this range leaves the solver's float range within a few steps (a NaN pose).
    /// <summary>Linear velocity in units per second.</summary>
    [ValidRange(-1000, 1000)]
    public Vector3 Velocity
    {
        get => Native is { } n ? PhysicsMath.ToV(n.Velocity) : Vector3.Zero;
        set
        {
            if (Check(value, "velocity") && Native is { } n)
            {
                n.Velocity = PhysicsMath.ToJ(value);
                n.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    [ValidRange(-1000, 1000)]
    public Vector3 AngularVelocity
    {
        get => Native is { } n ? PhysicsMath.ToV(n.AngularVelocity) : Vector3.Zero;
        set
        {
            if (Check(value, "angular velocity") && Native is { } n)
            {
                n.AngularVelocity = PhysicsMath.ToJ(value);
                n.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position in the simulation (the transform's after each step).</summary>
    public Vector3 Position => Native is { } n ? PhysicsMath.ToV(n.Position) : Transform.Position;

    public Quaternion Rotation => Native is { } n ? PhysicsMath.ToQ(n.Orientation) : Transform.Rotation;

    /// <summary>Asleep: at rest and skipped by the simulation until something touches or pushes it.</summary>
    public bool IsSleeping => Native is { } n && !n.IsActive;

    public void Sleep() => Native?.SetActivationState(false);

    public void WakeUp() => Native?.SetActivationState(true);

    /// <summary>Moves the body to <paramref name="position"/>: a kinematic body travels there during the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Check(position, "position"))
        {
            Transform.Position = position;
        }
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (PhysicsMath.IsFinite(rotation) && rotation.LengthSquared() > 1e-12f)
        {
            Transform.Rotation = Quaternion.Normalize(rotation);
        }
        else
        {
            Refuse($"rotation {rotation}");
        }
    }

    protected internal override void OnEnabled() => World.Physics.Register(this);

    protected internal override void OnDisabled() => World.Physics.Unregister(this);

    /// <summary>The library's per-step damping factors for a step of <paramref name="dt"/>.</summary>
    internal (float Linear, float Angular) DampingFor(float dt) =>
        (_drag * dt / (1f + _drag * dt), _angularDrag * dt / (1f + _angularDrag * dt));

    internal MotionType NativeMotion => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    internal bool Check(Vector3 v, string what)
    {
        if (PhysicsMath.IsFinite(v))
        {
            return true;
        }
        Refuse($"{what} {v}");
        return false;
    }

    private void Refuse(string what) =>
        Log.Warning($"RigidBody on '{(_owner is null ? "?" : Name)}': refused non-finite or invalid {what}; the body is unchanged.");
}

/// <summary>
/// Pose bookkeeping of a body that follows its transform: where it stood after the last step, and
/// where the transform wants it. The step turns the difference into velocity so that contacts see a
/// moving body rather than a teleport.
/// </summary>
internal struct KinematicTrack
{
    public Vector3 StepStartPosition;
    public Quaternion StepStartRotation;
    public bool Started;
}
