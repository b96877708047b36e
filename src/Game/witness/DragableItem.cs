using Engine;

/// <summary>
/// An item that can be dragged into its place. Within 1 unit of its place in the x-y plane it
/// snaps: onto a placeholder it replaces (which disappears), or into its place at local zero. A
/// snapped item leaves the "Item" layer, so it stays where it snapped.
/// </summary>
public class DragableItem : Behaviour
{
    private const float Speed = 10f;
    private const float DeadZone = 0.1f;
    private const float SnapRadius = 1f;

    public Transform? targetTR;
    public Transform? replacingTR;
    public bool keepRotation;

    /// <summary>One step toward <paramref name="newPos"/> at 10 units a second (no overshoot check), then the snap test.</summary>
    public void UpdateObjectPos(Vec3 newPos)
    {
        Vec3 toTarget = newPos - Transform.Position;
        if (toTarget.Length() > DeadZone)
            Transform.Position += Vec3.Normalize(toTarget) * Speed * Time.DeltaTime;
        SnapObject();
    }

    public void SnapObject()
    {
        if (targetTR == null) return;
        Vec3 p = Transform.Position, t = targetTR.Position;
        if (new Vector2(p.X - t.X, p.Y - t.Y).Length() >= SnapRadius) return;
        if (replacingTR != null)
        {
            Transform.Position = replacingTR.Position;
            Transform.SetParent(replacingTR.Parent, true);
            if (!keepRotation) Transform.Rotation = replacingTR.Rotation;
            replacingTR.SceneObject.SetActive(false);
        }
        else
        {
            Transform.SetParent(targetTR, true);
            Transform.LocalPosition = Vec3.Zero;
        }
        SceneObject.Layer = 0;
        DragAndDropItem.instance.currentItem = null;
    }
}
