using Engine;

/// <summary>
/// Copies the physics set-up of one rig (box and capsule colliders, rigid bodies, hinge joints)
/// onto another whose bones carry the same object names (exact, case-sensitive). The copy only
/// adds: running it twice gives the targets a second set.
/// </summary>
public class CopyComponentsByGOName : Behaviour
{
    public Transform? fromGO;
    public Transform? toGO;
    private List<Transform> allFromTr = [];
    private List<Transform> allToTr = [];
    public bool copyBoxColl;
    public bool copyCapsuleColl;
    public bool copyRigidbody;
    public bool copyHingeJoint;

    public void CopyComponents()
    {
        allFromTr = Collect(fromGO);
        allToTr = Collect(toGO);
        foreach (Transform from in allFromTr)
        {
            SceneObject source = from.SceneObject;
            string name = source.Name;
            // Kinds run in this order per bone, and bones in hierarchy order, so a joint to the
            // parent bone finds that bone's copied body.
            if (copyBoxColl && source.GetComponent<BoxCollider>() is { } box)
            {
                CopyComponents(name, box);
            }
            if (copyCapsuleColl && source.GetComponent<CapsuleCollider>() is { } capsule)
            {
                CopyComponents(name, capsule);
            }
            if (copyRigidbody && source.GetComponent<RigidBody>() is { } body)
            {
                CopyComponents(name, body);
            }
            if (copyHingeJoint && source.GetComponent<HingeJoint>() is { } hinge)
            {
                CopyComponents(name, hinge);
            }
        }
        Log.Info("Copy done!");
    }

    private void CopyComponents(string name, BoxCollider from)
    {
        foreach (SceneObject to in Named(name))
        {
            var box = to.AddComponent<BoxCollider>();
            box.Size = from.Size;
            box.Center = from.Center;
        }
    }

    private void CopyComponents(string name, CapsuleCollider from)
    {
        foreach (SceneObject to in Named(name))
        {
            var capsule = to.AddComponent<CapsuleCollider>();
            capsule.Radius = from.Radius;
            capsule.Center = from.Center;
            capsule.Height = from.Height;
            capsule.Direction = from.Direction;
        }
    }

    private void CopyComponents(string name, RigidBody from)
    {
        foreach (SceneObject to in Named(name))
        {
            to.AddComponent<RigidBody>().IsKinematic = from.IsKinematic;
        }
    }

    private void CopyComponents(string name, HingeJoint from)
    {
        foreach (SceneObject to in Named(name))
        {
            var hinge = to.AddComponent<HingeJoint>();
            hinge.ConnectedBody = from.ConnectedBody is { } connected ? FindByName(connected.Name) : null;
            hinge.AutoConfigureConnectedAnchor = true;
            hinge.Axis = from.Axis;
            hinge.UseLimits = from.UseLimits;
            hinge.Limits = from.Limits;
        }
    }

    /// <summary>The rigid body of the first target bone with that name (none if it has no body yet).</summary>
    private RigidBody? FindByName(string name)
    {
        if (Named(name).FirstOrDefault() is { } first)
        {
            return first.GetComponent<RigidBody>();
        }
        Log.Error("FindByName: Rigidbody " + name + " not found");
        return null;
    }

    private IEnumerable<SceneObject> Named(string name)
    {
        foreach (Transform t in allToTr)
        {
            if (string.Equals(t.SceneObject.Name, name, StringComparison.Ordinal))
            {
                yield return t.SceneObject;
            }
        }
    }

    private static List<Transform> Collect(Transform? root) => root is null ? [] : [.. root.GetComponentsInChildren<Transform>()];
}
