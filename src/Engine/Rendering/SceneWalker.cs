namespace Engine;

/// <summary>
/// Visits every component on active objects of the loaded scenes (kept objects last), depth
/// first in hierarchy order. No allocation: it walks the live child lists.
/// </summary>
internal static class SceneWalker
{
    public static void Walk(World world, Action<Component> visit)
    {
        IReadOnlyList<Scene> scenes = world.Scenes.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++) // indexing: foreach over the interface would box an enumerator
        {
            WalkRoots(scenes[i], visit);
        }
        WalkRoots(world.Scenes.Kept, visit);
    }

    private static void WalkRoots(Scene scene, Action<Component> visit)
    {
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], visit);
        }
    }

    private static void Visit(SceneObject obj, Action<Component> visit)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsAlive && (c is not Behaviour b || b.Enabled)) visit(c);
        }
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, visit);
        }
    }
}
