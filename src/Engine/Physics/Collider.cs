namespace Engine;

/// <summary>
/// A collision shape on a scene object. Without a rigid body on the object or an ancestor it is
/// static; on a body it moves with it. With <c>IsTrigger</c> it reports overlaps instead of colliding.
/// </summary>
public abstract partial class Collider : Behaviour
{
}
