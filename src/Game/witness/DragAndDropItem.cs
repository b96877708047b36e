using Engine;

/// <summary>
/// Drags items (objects on the layer "Item") with the finger: a press picks the item under it and
/// detaches it to the scene root; while held it moves at a fixed speed toward the finger's point
/// at the depth of a reference object; a release lets go. Items snap into their places on their own.
/// Nothing is lost off screen: the point followed stays a margin inside the window, and an item
/// let go outside <see cref="keepRadius"/> of the reference point (in the x-y plane), or under the
/// bars at the window's top and bottom, flies back to where it started.
/// </summary>
public class DragAndDropItem : SingletonBehaviour<DragAndDropItem>, IStagable
{
    private const float RayLength = 100f;

    /// <summary>The share of the window's height kept clear at each edge while dragging.</summary>
    public const float DragMargin = 0.08f;

    /// <summary>The share of the window's height at the top and bottom (under the hint line and the toolbars) where a let-go item does not stay.</summary>
    public const float KeepMargin = 0.18f;

    public Transform? cameraTR;
    public DragableItem? currentItem;
    public Transform? targetTR;

    /// <summary>How far from the reference point, in the x-y plane, a let-go item may stay.</summary>
    public float keepRadius = 2f;

    protected override void OnFrame()
    {
        if (Input.PointerDown) FindItem();
        if (Input.PointerHeld && currentItem != null) MoveObjectWithMouse();
        if (Input.PointerUp) LetGo();
    }

    public void FindItem()
    {
        if (Camera.Main is not { } camera) return;
        Ray ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray, out RaycastHit hit, RayLength, Layers.Mask("Item"))) return;
        if (hit.Collider.GetComponent<DragableItem>() is not { } item) return;
        currentItem = item;
        item.StopReturning();
        item.Transform.SetParent(null, true);
    }

    public void MoveObjectWithMouse()
    {
        if (Camera.Main is not { } camera || cameraTR == null || targetTR == null || currentItem == null) return;
        float depth = Vec3.Distance(targetTR.Position, cameraTR.Position);
        Vector2 pointer = InsideWindow(Input.PointerPosition, DragMargin, DragMargin);
        currentItem.UpdateObjectPos(camera.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, depth)));
    }

    /// <summary>Ends the drag; an item left where it could be lost goes back to where it started.</summary>
    public void LetGo()
    {
        DragableItem? item = currentItem;
        currentItem = null;
        if (item != null && !KeepsWhereLetGo(item)) item.ReturnHome();
    }

    private bool KeepsWhereLetGo(DragableItem item)
    {
        if (Camera.Main is not { } camera || targetTR == null) return true;
        Vec3 centre = item.Centre;
        Vec3 reference = targetTR.Position;
        if (new Vector2(centre.X - reference.X, centre.Y - reference.Y).Length() > keepRadius) return false;
        Vec3 screen = camera.WorldToScreenPoint(centre);
        Vector2 inside = InsideWindow(new Vector2(screen.X, screen.Y), DragMargin, KeepMargin);
        return screen.Z > 0f && inside.X == screen.X && inside.Y == screen.Y;
    }

    /// <summary>The point clamped to the window less the given shares of its height at the sides and at the top and bottom.</summary>
    private Vector2 InsideWindow(Vector2 p, float sides, float topAndBottom)
    {
        float mx = Input.ScreenHeight * sides, my = Input.ScreenHeight * topAndBottom;
        return new Vector2(Math.Clamp(p.X, mx, Math.Max(mx, Input.ScreenWidth - mx)), Math.Clamp(p.Y, my, Math.Max(my, Input.ScreenHeight - my)));
    }

    public void ActivateStage() => Enabled = true;

    public void DeactivateStage() => Enabled = false;
}
