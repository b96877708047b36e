using Engine;

/// <summary>
/// Turns the bones of a skinned seed into a chain of bodies without gravity: the first bone is
/// fixed to the seed's body, every other one hinged to its parent within ±30 degrees.
/// </summary>
public class TentacleControl : Behaviour
{
    public SkinnedMetaballSeed? seed;

    protected override void OnFirstRun() => SetupPhysicsBones();

    public void SetupPhysicsBones()
    {
        MetaballCellObject? first = seed!.boneRoot!.SceneObject.GetComponentInChildren<MetaballCellObject>();
        if (first != null)
        {
            SetupPhysicsBonesRecursive(first, true);
        }
    }

    public void SetupPhysicsBonesRecursive(MetaballCellObject bone, bool root)
    {
        SceneObject obj = bone.SceneObject;
        RigidBody body = obj.GetComponent<RigidBody>() ?? obj.AddComponent<RigidBody>();
        body.UseGravity = false;
        if (root)
        {
            FixedJoint joint = obj.GetComponent<FixedJoint>() ?? obj.AddComponent<FixedJoint>();
            joint.ConnectedBody = seed!.GetComponent<RigidBody>();
        }
        else
        {
            HingeJoint joint = obj.GetComponent<HingeJoint>() ?? obj.AddComponent<HingeJoint>();
            joint.ConnectedBody = bone.Transform.Parent!.SceneObject.GetComponent<RigidBody>();
            joint.UseLimits = true;
            joint.Limits = new JointLimits { Min = -30f, Max = 30f, Bounciness = 0f, BounceMinVelocity = 0f, ContactDistance = 0f };
        }
        foreach (Transform child in bone.Transform.Children)
        {
            if (child.SceneObject.GetComponent<MetaballCellObject>() is { } next)
            {
                SetupPhysicsBonesRecursive(next, false);
            }
        }
    }
}
