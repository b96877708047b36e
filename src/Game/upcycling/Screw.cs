using Engine;

namespace Upcycling;

/// <summary>
/// The screwdriver: held over a screw it moves onto it and takes hold; held on, it turns the screw
/// out and rises with it; lifted, it drops the screw, which falls. Dropping the last listed screw
/// ends the tool phase. Let go early, it sets the screw back in its hole and can be steered again.
/// </summary>
[Serializable]
public class Screw : Tool
{
    private const float ApproachTime = 1f;
    private const float ResetTime = 1f;
    private static readonly Vec3 GripOffset = new(0f, 0.2f, 0f);

    /// <summary>Where it was built (its table place); the height is its rest height.</summary>
    public Vec3 startPos;

    private bool hasScrew;

    [NonSerialized] private Tween _approach;
    [NonSerialized] private Transform? _seatParent;
    [NonSerialized] private Vec3 _seatPosition;
    [NonSerialized] private Quaternion _seatRotation;

    public Screw(Transform toolTransform) : base(toolTransform)
    {
        startPos = toolTransform.Position;
    }

    public bool HasScrew => hasScrew;

    /// <summary>
    /// Over the working spot at its rest height, the height it goes back to with a screw: held
    /// low, the tip on the screen lies close to the point it reaches below it.
    /// </summary>
    public override Vec3 WorkingPosition(Vec3 spot) => spot with { Y = startPos.Y };

    /// <summary>The screw it holds, if any.</summary>
    public Transform? HeldScrew => hasScrew && toolTransform.ChildCount > 0 ? toolTransform.GetChild(0) : null;

    /// <summary>How far the held screw has come up from its seat (0 while none is held).</summary>
    public float HeldScrewRise => HeldScrew is { } s && _seatParent is { IsAlive: true } p
        ? s.Position.Y - p.TransformPoint(_seatPosition).Y
        : 0f;

    public override void MoveTool()
    {
        if (!Input.PointerHeld) return;
        if (currentState == ToolState.Moving) base.MoveTool();
        // One approach at a time: a new one each frame would each announce the pick-up and keep
        // pulling the tool back onto the seat after it has started turning.
        if (currentState != ToolState.Moving || hasScrew) return;
        Transform? screw = ToolManager.instance.FindClothestScrew(toolTransform);
        if (screw != null) PrepairToolToActivation(screw);
    }

    public void PrepairToolToActivation(Transform screwTR)
    {
        currentState = ToolState.Preparing;
        _approach = toolTransform.MoveTo(screwTR.Position + GripOffset, ApproachTime).OnComplete(() =>
        {
            currentState = ToolState.Active;
            _seatParent = screwTR.Parent;
            _seatPosition = screwTR.LocalPosition;
            _seatRotation = screwTR.LocalRotation;
            screwTR.SetParent(toolTransform, true);
            hasScrew = true;
            Messenger.Broadcast("PlayTutorial");
        });
    }

    public override void ActivateTool()
    {
        if (!Input.PointerHeld || currentState != ToolState.Active) return;
        Vector2 p = Input.PointerPosition;
        if (p.X == 0f || p.Y == 0f) return;
        float dt = DeltaTime;
        toolTransform.Rotate(new Vec3(0f, -(GameplayConfiguration.Current.screwDriverAngleVel * dt), 0f), true);
        toolTransform.Position += Vec3.UnitY * (GameplayConfiguration.Current.screwDriverVertVel * dt);
    }

    public override void DeactivateTool()
    {
        if (!Input.PointerUp) return;
        if (hasScrew) DropScrew();
        else if (currentState == ToolState.Preparing) CancelApproach();
    }

    public override void ResetTool()
    {
        currentState = ToolState.Moving;
        toolTransform.MoveYTo(startPos.Y, ResetTime);
    }

    /// <summary>Put away or switched: lets go of what it holds and stops a move onto a screw.</summary>
    public override void LetGo()
    {
        if (hasScrew) DropScrew();
        else if (currentState == ToolState.Preparing) CancelApproach();
        currentState = ToolState.Moving;
    }

    public void DropScrew()
    {
        if (toolTransform.ChildCount == 0) return;
        Transform screw = toolTransform.GetChild(0);
        hasScrew = false;
        var manager = ToolManager.instance;
        if (manager.screwsTR.Contains(screw) && _seatParent is { IsAlive: true } seat)
        {
            // Still in its hole: it goes back in, seated as before, to be taken again.
            screw.SetParent(seat, false);
            screw.LocalPosition = _seatPosition;
            screw.LocalRotation = _seatRotation;
            if (screw.GetComponent<RigidBody>() is { } seated) seated.IsKinematic = true;
            ResetTool();
            return;
        }
        screw.SetParent(null, true);
        if (screw.GetComponent<RigidBody>() is { } body) body.IsKinematic = false;
        if (manager.screwsTR.Count == 0)
        {
            manager.DisableCurrentTool();
            Messenger.Broadcast("ToolPartDone");
        }
    }

    private void CancelApproach()
    {
        _approach.Kill();
        ResetTool();
    }
}
