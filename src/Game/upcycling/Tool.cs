using Engine;

namespace Upcycling;

/// <summary>
/// A hand tool steered by the pointer like a joystick. It remembers where it lay on the table
/// when it was built, so it can be put back there.
/// </summary>
[Serializable]
public abstract class Tool
{
    protected const float ToolMoveTime = 0.5f;

    public Transform toolTransform;
    public ToolState currentState = ToolState.Moving;
    public Vec3 positionOnTable;
    public Vec3 rotationOnTable;

    protected Tool(Transform toolTransform)
    {
        this.toolTransform = toolTransform;
        positionOnTable = toolTransform.Position;
        rotationOnTable = toolTransform.EulerAngles;
    }

    protected Input Input => toolTransform.World.Input;

    protected float DeltaTime => toolTransform.World.Time.DeltaTime;

    /// <summary>
    /// The farther the pointer is from the screen centre, the faster the tool goes: right of the
    /// centre toward −x, above it toward −z, at the edge 5 units/s across and 10 up and down.
    /// </summary>
    public virtual void MoveTool()
    {
        Input input = Input;
        Vector2 p = input.PointerPosition;
        int w = Math.Max(1, input.ScreenWidth), h = Math.Max(1, input.ScreenHeight);
        float dx = (p.X - w / 2) / w * -10f * DeltaTime;
        float dz = (p.Y - h / 2) / h * -20f * DeltaTime;
        toolTransform.Position += new Vec3(dx, 0f, dz);
        ToolManager.instance.KeepInPlayArea(this);
    }

    /// <summary>Where the tool is held when brought out to <paramref name="spot"/> (the working spot).</summary>
    public virtual Vec3 WorkingPosition(Vec3 spot) => spot;

    /// <summary>The point the tool works on, which must stay over the play area.</summary>
    public virtual Vec3 WorkPoint => toolTransform.Position;

    /// <summary>Lets go of whatever the tool holds or is on its way to (a tool switch).</summary>
    public virtual void LetGo()
    {
    }

    public virtual void ResetTool()
    {
    }

    public virtual void ActivateTool() => currentState = ToolState.Active;

    public virtual void DeactivateTool()
    {
    }

    public void EnableTool(Vec3 pos, Vec3 rot)
    {
        toolTransform.MoveTo(pos, ToolMoveTime);
        toolTransform.RotateTo(rot, ToolMoveTime);
    }

    /// <summary>Back to its place on the table.</summary>
    public void DisableTool()
    {
        toolTransform.MoveTo(positionOnTable, ToolMoveTime);
        toolTransform.RotateTo(rotationOnTable, ToolMoveTime);
    }
}
