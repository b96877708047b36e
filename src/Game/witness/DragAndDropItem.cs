using Engine;

/// <summary>
/// Drags items (objects on the layer "Item") with the finger: a press picks the item under it and
/// detaches it to the scene root; while held it moves at a fixed speed toward the finger's point
/// at the depth of a reference object; a release lets go. Items snap into their places on their own.
/// </summary>
public class DragAndDropItem : SingletonBehaviour<DragAndDropItem>, IStagable
{
    private const float RayLength = 100f;

    public Transform? cameraTR;
    public DragableItem? currentItem;
    public Transform? targetTR;

    protected override void OnFrame()
    {
        if (Input.PointerDown) FindItem();
        if (Input.PointerHeld && currentItem != null) MoveObjectWithMouse();
        if (Input.PointerUp) currentItem = null;
    }

    public void FindItem()
    {
        if (Camera.Main is not { } camera) return;
        Ray ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray, out RaycastHit hit, RayLength, Layers.Mask("Item"))) return;
        if (hit.Collider.GetComponent<DragableItem>() is not { } item) return;
        currentItem = item;
        item.Transform.SetParent(null, true);
    }

    public void MoveObjectWithMouse()
    {
        if (Camera.Main is not { } camera || cameraTR == null || targetTR == null || currentItem == null) return;
        float depth = Vec3.Distance(targetTR.Position, cameraTR.Position);
        Vector2 pointer = Input.PointerPosition;
        currentItem.UpdateObjectPos(camera.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, depth)));
    }

    public void ActivateStage() => Enabled = true;

    public void DeactivateStage() => Enabled = false;
}
