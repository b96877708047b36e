using Engine;

/// <summary>Holds its object's world rotation at <see cref="rot"/>, whatever its parent does.</summary>
public class FreeRotateHandle : Behaviour
{
    public Quaternion rot = Quaternion.Identity;
    public float size = 2f;

    protected override void OnEnabled() => rot = Transform.Rotation;

    protected override void OnFrame() => Transform.Rotation = rot;
}
