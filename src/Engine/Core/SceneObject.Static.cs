namespace Engine;

public sealed partial class SceneObject
{
    /// <summary>Creates an object in the current world: under <paramref name="parent"/>, or as a root of
    /// the scene being built, or else of the active scene.</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        World world = parent?.World ?? World.Current ?? throw new InvalidOperationException("No world is running.");
        return world.CreateObject(name, parent);
    }

    /// <summary>Copies the template's whole subtree with every component's fields; references inside the
    /// subtree point to the copies. The copy's creation hooks run at once (when it is active).</summary>
    public static SceneObject Clone(SceneObject template, Transform? parent = null) =>
        ObjectCloner.Clone(template, parent, null, null);

    /// <summary>Clones and places the copy at a world pose.</summary>
    public static SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(template, parent, position, rotation);

    /// <summary>Clones the object of <paramref name="template"/> and returns the copy's matching component.</summary>
    public static T Clone<T>(T template, Transform? parent = null) where T : Component
    {
        SceneObject copy = Clone(template.SceneObject, parent);
        int index = template.SceneObject._components.IndexOf(template);
        return (T)copy._components[index];
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is { _alive: true, _destroyMarked: false })
        {
            obj._destroyMarked = true;
            obj.World.Lifecycle.MarkForDestruction(obj);
        }
    }

    /// <summary>Destroys the object of a component (or the component with <see cref="Destroy(Component)"/>).</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || !obj._alive)
        {
            return;
        }
        if (delaySeconds <= 0f)
        {
            Destroy(obj);
            return;
        }
        obj.World.Scheduler.After(delaySeconds, () => Destroy(obj));
    }

    /// <summary>Removes one component at the end of the frame. The transform cannot be removed.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null or Engine.Transform || !component._alive || component._destroyMarked)
        {
            return;
        }
        component._destroyMarked = true;
        component.SceneObject.World.Lifecycle.MarkForDestruction(component);
    }

    /// <summary>Destroys the object and its subtree now: hooks run before this returns.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj is { _alive: true })
        {
            obj.World.Lifecycle.DestroyNow(obj);
        }
    }

    /// <summary>Removes one component now.</summary>
    public static void DestroyNow(Component? component)
    {
        if (component is null or Engine.Transform || !component._alive)
        {
            return;
        }
        component.SceneObject.World.Lifecycle.DestroyComponentNow(component);
    }
}
