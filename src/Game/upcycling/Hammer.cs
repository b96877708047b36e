using Engine;

namespace Upcycling;

/// <summary>
/// Winds up while the finger is down and strikes when it is lifted, if the wind-up had finished;
/// lifted earlier it swings back instead. Either way it then returns to rest above its table place.
/// </summary>
[Serializable]
public class Hammer : Tool
{
    private const float WindUpTime = 0.5f;
    private const float StrikeTime = 0.1f;
    private const float SwingBackTime = 1f;
    private const float ReturnTime = 0.5f;
    private static readonly Vec3 WindUpAngles = new(-45f, 160f, 0f);
    private static readonly Vec3 StrikeAngles = new(20f, 160f, 0f);
    private static readonly Vec3 SwingBackAngles = new(0f, 160f, 0f);

    public Tween activationTween;

    /// <summary>The hammer's own state, apart from the tool's: <see cref="ToolState.Reseting"/> while it returns.</summary>
    public new ToolState currentState = ToolState.Moving;

    public bool isComplete;
    public Vec3 startPos;
    public Vec3 startRotation = new(0f, 180f, 0f);

    [NonSerialized] private readonly HammerCollision? _head;

    public Hammer(Transform toolTransform) : base(toolTransform)
    {
        startPos = positionOnTable + new Vec3(0f, 15f, 0f);
        _head = toolTransform.SceneObject.GetComponentInChildren<HammerCollision>(true);
    }

    /// <summary>The head counts its contacts: from the strike until the hammer is back at rest, or wound up or put away again.</summary>
    public bool IsStriking => _head is { striking: true };

    private void SetStriking(bool on)
    {
        if (_head != null) _head.striking = on;
    }

    /// <summary>Where the head comes down: ahead of the grip by the aim marker's reach, across the table.</summary>
    public override Vec3 WorkPoint
    {
        get
        {
            Vec3 f = toolTransform.Forward with { Y = 0f };
            f = f.LengthSquared() > 1e-6f ? Vec3.Normalize(f) : -Vec3.UnitZ;
            return toolTransform.Position + f * ToolManager.AimReach;
        }
    }

    public override void ActivateTool()
    {
        if (!Input.PointerDown) return;
        SetStriking(false);
        base.currentState = ToolState.Active;
        ToolManager.instance.SetAimScale(WindUpTime);
        // No guard: a press during a strike or a return winds up again at once.
        activationTween = toolTransform.RotateTo(WindUpAngles, WindUpTime).OnComplete(() => isComplete = true);
    }

    public override void MoveTool()
    {
        if (!Input.PointerHeld) return;
        base.MoveTool();
        ToolManager.instance.UpdateAimPosition();
    }

    public override void DeactivateTool()
    {
        if (!Input.PointerUp) return;
        if (isComplete)
        {
            PullHammer();
        }
        else
        {
            activationTween.Pause();
            toolTransform.RotateTo(SwingBackAngles, SwingBackTime).OnComplete(ResetHammer);
        }
        ToolManager.instance.KillScalingTween();
    }

    /// <summary>Switched away winding up or wound up: the wind-up stops and the marker resets, so nothing strikes later.</summary>
    public override void LetGo()
    {
        SetStriking(false);
        if (!activationTween.IsActive && !isComplete) return;
        activationTween.Kill();
        isComplete = false;
        ToolManager.instance.KillScalingTween();
    }

    /// <summary>The strike: down by 11 from the rest height and swung forward, in a tenth of a second.</summary>
    public void PullHammer()
    {
        isComplete = false;
        SetStriking(true);
        toolTransform.MoveYTo(startPos.Y - 11f, StrikeTime);
        toolTransform.RotateTo(StrikeAngles, StrikeTime).OnComplete(ResetHammer);
    }

    public void ResetHammer()
    {
        currentState = ToolState.Reseting;
        toolTransform.MoveYTo(startPos.Y, ReturnTime);
        toolTransform.RotateTo(startRotation, ReturnTime).OnComplete(() =>
        {
            currentState = ToolState.Moving;
            SetStriking(false);
        });
    }
}
