using Engine;

/// <summary>Strips every collider from an object and its active descendants, at once.</summary>
public class ComponentDestroyerScript : Behaviour
{
    public Transform? myObject;
    private Collider[] childColliders = [];

    public void DestroyColliders()
    {
        childColliders = myObject is null ? [] : myObject.GetComponentsInChildren<Collider>();
        foreach (Collider c in childColliders)
        {
            SceneObject.DestroyNow(c);
        }
    }
}
