using Engine;

/// <summary>
/// An item that can be dragged into its place. Within 1 unit of its place in the x-y plane it
/// snaps: onto a placeholder it replaces (which disappears), or into its place at local zero. A
/// snapped item leaves the "Item" layer, so it stays where it snapped. It remembers where it
/// started (its shelf) and can fly back there.
/// </summary>
public class DragableItem : Behaviour
{
    private const float Speed = 10f;
    private const float DeadZone = 0.1f;
    private const float SnapRadius = 1f;
    private const float ReturnTime = 0.45f;

    public Transform? targetTR;
    public Transform? replacingTR;
    public bool keepRotation;

    private Vec3 _homePosition;
    private Tween _return;

    /// <summary>The middle of the item's collider in the world (its pivot when it has no box).</summary>
    public Vec3 Centre => GetComponent<BoxCollider>() is { } box ? Transform.TransformPoint(box.Center) : Transform.Position;

    protected override void OnFirstRun()
    {
        _homePosition = Transform.Position;
    }

    /// <summary>Back to where it started (a loose item keeps its rotation), still pickable; a snapped item stays.</summary>
    public void ReturnHome()
    {
        if (SceneObject.Layer == 0) return;
        _return.Kill();
        _return = Transform.MoveTo(_homePosition, ReturnTime).SetLink(this);
    }

    public void StopReturning() => _return.Kill();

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
