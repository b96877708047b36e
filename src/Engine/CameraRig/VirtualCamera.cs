namespace Engine;

/// <summary>
/// A camera the brain can show: its own transform is the camera body. Following moves the
/// body to the follow target plus <see cref="FollowOffset"/> (damped); looking at turns it
/// toward the look-at target. Noise shakes only the offered <see cref="Pose"/>, never the
/// body, so it does not build up. The brain shows the enabled camera with the highest
/// <see cref="Priority"/>; a tie goes to the camera enabled most recently.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private bool _snap = true;

    public int Priority { get; set; }

    /// <summary>The body follows this transform; none leaves the body where it is.</summary>
    public Transform? Follow { get; set; }

    /// <summary>The body turns to face this transform; none keeps its own rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Where the body sits relative to the follow target, in world axes.</summary>
    public Vec3 FollowOffset { get; set; } = new(0f, 0f, -5f);

    /// <summary>Seconds for the body to close about two thirds of the gap to its follow spot; 0 is rigid.</summary>
    public float Damping { get; set; } = 0.5f;

    /// <summary>Seconds the brain takes to blend to this camera; negative takes the brain's own blend time.</summary>
    public float BlendInTime { get; set; } = -1f;

    /// <summary>Vertical field of view of the lens, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The shake channel; none means this camera never shakes.</summary>
    public PerlinNoiseChannel? Noise { get; set; }

    /// <summary>What this camera offers the brain, as of the last rig update.</summary>
    public CameraPose Pose { get; private set; }

    internal long ActivationOrder { get; set; }

    protected internal override void OnEnabled()
    {
        _snap = true;
        World.CameraRig.Add(this);
    }

    protected internal override void OnDisabled() => World.CameraRig.Remove(this);

    internal void UpdatePose(float dt)
    {
        Transform body = Transform;
        if (Follow is { IsAlive: true } follow)
        {
            Vec3 spot = follow.Position + FollowOffset;
            body.Position = _snap || Damping <= 0f
                ? spot
                : Vec3.Lerp(body.Position, spot, 1f - MathF.Exp(-dt / Damping));
        }
        _snap = false;
        if (LookAt is { IsAlive: true } target && target.Position != body.Position)
        {
            body.LookAt(target.Position, Vec3.UnitY);
        }

        Vec3 position = body.Position;
        Quaternion rotation = body.Rotation;
        if (Noise is { } noise)
        {
            noise.Advance(dt);
            position += Vec3.Transform(noise.PositionOffset, rotation);
            rotation = Quaternion.Normalize(rotation * Euler.ToQuaternion(noise.RotationOffset));
        }
        Pose = new CameraPose(position, rotation, FieldOfView);
    }
}
