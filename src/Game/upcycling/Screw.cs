using Engine;

namespace Upcycling;

/// <summary>
/// The screwdriver: held over a screw it moves onto it and takes hold; held on, it turns the screw
/// out and rises with it; lifted, it drops the screw, which falls. Dropping the last listed screw
/// ends the tool phase.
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

    public Screw(Transform toolTransform) : base(toolTransform)
    {
        startPos = toolTransform.Position;
    }

    public bool HasScrew => hasScrew;

    public override void MoveTool()
    {
        if (!Input.PointerHeld) return;
        if (currentState == ToolState.Moving) base.MoveTool();
        Transform? screw = ToolManager.instance.FindClothestScrew(toolTransform);
        // Every such frame starts another approach, also while one is under way.
        if (screw != null && !hasScrew) PrepairToolToActivation(screw);
    }

    public void PrepairToolToActivation(Transform screwTR)
    {
        currentState = ToolState.Preparing;
        toolTransform.MoveTo(screwTR.Position + GripOffset, ApproachTime).OnComplete(() =>
        {
            currentState = ToolState.Active;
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
        if (Input.PointerUp && hasScrew) DropScrew();
    }

    public override void ResetTool()
    {
        currentState = ToolState.Moving;
        toolTransform.MoveYTo(startPos.Y, ResetTime);
    }

    public void DropScrew()
    {
        if (toolTransform.ChildCount == 0) return;
        Transform screw = toolTransform.GetChild(0);
        hasScrew = false;
        screw.SetParent(null, true);
        if (screw.GetComponent<RigidBody>() is { } body) body.IsKinematic = false;
        var manager = ToolManager.instance;
        if (manager.screwsTR.Count == 0)
        {
            manager.DisableCurrentTool();
            Messenger.Broadcast("ToolPartDone");
        }
    }
}
