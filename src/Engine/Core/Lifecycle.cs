/*
 * Turns changes in activity, parentage and lifetime into component hooks. Activity changes first
 * update the cached _activeInHierarchy flags of a subtree, then start or stop the components;
 * RefreshRunning decides from those flags and keeps the frame and step lists in line with
 * _running. While a scene is being built or a root defers its hooks, flags change but no hooks run
 * until StartScene or StartSubtree. Destruction is either immediate or queued by
 * MarkForDestruction until ProcessDestruction. Hooks can call back in here, so state is set before
 * a hook runs and collections are often copied before a walk.
 */
namespace Engine;

/// <summary>
/// Runs creation, enabling, disabling and destruction hooks in the order the engine promises, and
/// keeps the per-frame hook lists. Hierarchy order means parent before children, siblings in order,
/// components in the order they were added.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly List<SceneObject> _scratch = [];

    public Lifecycle(World world)
    {
        _world = world;
    }

    public HookList FrameHooks { get; } = new(frameSlots: true);

    public HookList StepHooks { get; } = new(frameSlots: false);

    /// <summary>Components waiting for their first-run hook, in the order they started running.</summary>
    public List<Component> PendingFirstRun { get; } = [];

    /// <summary>
    /// Deferral is decided at the root, so a whole tree waits together, however deep the object
    /// lies.
    /// </summary>
    public static bool IsDeferred(SceneObject obj)
    {
        SceneObject root = obj.Transform.Root.SceneObject;
        return root._deferHooks || root._scene is { _building: true };
    }

    public Component Attach(SceneObject obj, Component c)
    {
        if (!obj._alive)
        {
            throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{obj.Name}'.");
        }
        if (c._owner is not null)
        {
            throw new InvalidOperationException($"{c.GetType().Name} is already on '{c._owner.Name}'.");
        }
        c._owner = obj;
        obj._components.Add(c);
        // On a deferred or inactive object the component is just stored; its hooks come later from
        // StartSubtree or RefreshActivity.
        if (!IsDeferred(obj) && obj._activeInHierarchy)
        {
            EnsureCreated(c);
            RefreshRunning(c);
        }
        return c;
    }

    /// <summary>Runs creation hooks of a freshly built scene or clone, in hierarchy order.</summary>
    public void StartScene(Scene scene)
    {
        foreach (SceneObject root in scene._roots.ToArray())
        {
            StartSubtree(root);
        }
    }

    /// <summary>
    /// Deferral must have ended before this call, since RefreshRunning refuses to start components
    /// while IsDeferred holds.
    /// </summary>
    public void StartSubtree(SceneObject root)
    {
        // No change list is needed: every active object is started below, whether or not its flag
        // just changed.
        UpdateActiveFlags(root, root.Transform.Parent?.SceneObject._activeInHierarchy ?? true, null);
        _scratch.Clear();
        CollectActive(root, _scratch);
        // Hooks may re-enter this method and refill _scratch, so the walk uses its own copy.
        SceneObject[] order = [.. _scratch];
        foreach (SceneObject o in order)
        {
            StartObject(o);
        }
    }

    public void EnsureCreated(Component c)
    {
        if (c._created || !c._alive)
        {
            return;
        }
        // Set before the hook, so a hook that leads back here cannot run creation twice.
        c._created = true;
        Hooks.Run(c, HookKind.Created);
    }

    /// <summary>Starts or stops a component so that it runs exactly when it is created, enabled and on an active object.</summary>
    public void RefreshRunning(Component c)
    {
        SceneObject? obj = c._owner;
        if (obj is null)
        {
            return;
        }
        bool deferred = IsDeferred(obj);
        if (!deferred && obj._activeInHierarchy && c._alive && !c._created)
        {
            EnsureCreated(c);
        }
        // Evaluated after creation, so a component that disables itself in OnCreated does not
        // start.
        bool shouldRun = c._alive && c._created && c.EnabledSelf && obj._activeInHierarchy && !deferred;
        if (shouldRun && !c._running)
        {
            c._running = true;
            // A component that stops and restarts before its first run is still pending, and this
            // check keeps it from being queued twice.
            if (!c._firstRunDone && !c._firstRunPending)
            {
                c._firstRunPending = true;
                PendingFirstRun.Add(c);
            }
            Hooks.Run(c, HookKind.Enabled);
            // OnEnabled may have disabled or destroyed the component. Adding it to the lists then
            // would leave a stopped component receiving frame hooks.
            if (c._running)
            {
                (bool frame, bool step) = Hooks.OverridesOf(c.GetType());
                if (frame)
                {
                    FrameHooks.Add(c);
                }
                if (step)
                {
                    StepHooks.Add(c);
                }
            }
        }
        else if (!shouldRun && c._running)
        {
            c._running = false;
            FrameHooks.Remove(c);
            StepHooks.Remove(c);
            Hooks.Run(c, HookKind.Disabled);
        }
    }

    /// <summary>Applies a change of an object's own active flag or of its parent to its subtree.</summary>
    public void RefreshActivity(SceneObject obj)
    {
        bool parentActive = obj.Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        var changed = new List<SceneObject>();
        UpdateActiveFlags(obj, parentActive, changed);
        // The flags are already correct at this point; just the hooks are held back.
        if (IsDeferred(obj))
        {
            return;
        }
        // The list has parents before children. The flag is read again for each object because a
        // hook run earlier in this loop may have changed it.
        foreach (SceneObject o in changed)
        {
            if (o._activeInHierarchy)
            {
                StartObject(o);
            }
            else
            {
                StopObject(o);
            }
        }
    }

    public void Reparent(Transform t, Transform? parent)
    {
        SceneObject obj = t.SceneObject;
        // Read before the root entry is cleared below, so an object that becomes a root can stay
        // in its scene.
        Scene? scene = obj.Scene;
        // Roots are listed in their scene, children are reached through their parent; moving
        // between the two must update that list on both sides of LinkParent.
        if (t.Parent is null)
        {
            obj._scene?._roots.Remove(obj);
            obj._scene = null;
        }
        t.LinkParent(parent);
        if (parent is null)
        {
            Scene target = scene ?? _world.Scenes.CreationTarget;
            obj._scene = target;
            target._roots.Add(obj);
        }
        // The new parent may differ in activity: moving an active object under an inactive one
        // stops its whole subtree.
        RefreshActivity(obj);
    }

    public void MarkForDestruction(SceneObject obj) => _destroyObjects.Add(obj);

    public void MarkForDestruction(Component c) => _destroyComponents.Add(c);

    /// <summary>Destroys what was marked during the frame (objects marked while this runs go too).</summary>
    public void ProcessDestruction()
    {
        // Indexing with a live Count reaches components that hooks mark during the loop, where a
        // foreach would throw on the changed list.
        for (int i = 0; i < _destroyComponents.Count; i++)
        {
            DestroyComponentNow(_destroyComponents[i]);
        }
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyObjects.Count; i++)
        {
            DestroyNow(_destroyObjects[i]);
        }
        _destroyObjects.Clear();
    }

    public void DestroyNow(SceneObject obj)
    {
        // An object marked twice, or already destroyed along with its parent, is skipped here.
        if (!obj._alive)
        {
            return;
        }
        DestroySubtree(obj);
        Transform t = obj.Transform;
        // Just the top object is detached; its descendants stay linked to their own parents.
        if (t.Parent is null)
        {
            obj._scene?._roots.Remove(obj);
        }
        else
        {
            t.LinkParent(null);
        }
    }

    public void DestroyComponentNow(Component c)
    {
        if (!c._alive)
        {
            return;
        }
        StopComponent(c);
        // A component that never had OnCreated, such as one on an object that was never active,
        // gets no OnDestroyed either.
        if (c._created)
        {
            Hooks.Run(c, HookKind.Destroyed);
        }
        // Cleared after the hooks, so the component still counts as alive inside OnDisabled and
        // OnDestroyed.
        c._alive = false;
        _world.Scheduler.StopAll(c);
        c._owner?._components.Remove(c);
    }

    private void DestroySubtree(SceneObject obj)
    {
        foreach (Transform child in obj.Transform._children.ToArray())
        {
            DestroySubtree(child.SceneObject);
        }
        // Two passes, so that every component of the object is stopped before the first
        // OnDestroyed runs.
        foreach (Component c in obj._components)
        {
            StopComponent(c);
        }
        foreach (Component c in obj._components)
        {
            if (c._created && c._alive)
            {
                Hooks.Run(c, HookKind.Destroyed);
            }
            c._alive = false;
            _world.Scheduler.StopAll(c);
        }
        obj._alive = false;
        obj._activeInHierarchy = false;
    }

    private void StopComponent(Component c)
    {
        if (!c._running)
        {
            return;
        }
        // Cleared before the hook, so OnDisabled cannot trigger a second stop.
        c._running = false;
        FrameHooks.Remove(c);
        StepHooks.Remove(c);
        Hooks.Run(c, HookKind.Disabled);
    }

    private void StartObject(SceneObject o)
    {
        // A hook may have deactivated or destroyed the object meanwhile.
        for (int i = 0; i < o._components.Count && o._activeInHierarchy; i++)
        {
            // Each component is created and enabled before the next one is created, so OnCreated
            // of a later component runs after OnEnabled of an earlier one. Both calls do nothing
            // for components already started.
            Component c = o._components[i];
            EnsureCreated(c);
            RefreshRunning(c);
        }
    }

    private void StopObject(SceneObject o)
    {
        for (int i = 0; i < o._components.Count; i++)
        {
            Component c = o._components[i];
            RefreshRunning(c);
            // Scheduled calls and routines end when the object is deactivated; switching off a
            // single component goes through RefreshRunning alone and leaves them running.
            _world.Scheduler.StopAll(c);
        }
    }

    /// <summary>
    /// Recomputes the flags from the top down and records objects whose flag flipped. With an
    /// active parent, an object whose _activeSelf is false turns inactive, and so do its children
    /// even if their own _activeSelf is true.
    /// </summary>
    private static void UpdateActiveFlags(SceneObject o, bool parentActive, List<SceneObject>? changed)
    {
        bool now = parentActive && o._activeSelf && o._alive;
        if (now != o._activeInHierarchy)
        {
            o._activeInHierarchy = now;
            changed?.Add(o);
        }
        foreach (Transform child in o.Transform._children)
        {
            UpdateActiveFlags(child.SceneObject, now, changed);
        }
    }

    private static void CollectActive(SceneObject o, List<SceneObject> into)
    {
        // An inactive object cannot have active descendants once the flags are up to date, so the
        // whole branch is skipped.
        if (!o._activeInHierarchy)
        {
            return;
        }
        into.Add(o);
        foreach (Transform child in o.Transform._children)
        {
            CollectActive(child.SceneObject, into);
        }
    }
}
