using Engine;

public static class Utils
{
    /// <summary>The nearest component of type T on <paramref name="t"/>'s object or an ancestor's.</summary>
    public static T? FindComponentInParents<T>(Transform t) where T : class
    {
        if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return t.Parent is { } parent ? FindComponentInParents<T>(parent) : null;
    }
}
