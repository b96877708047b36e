using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour or data on one scene object.
///
/// Lifecycle (every hook is a no-op unless overridden; a hook that throws is logged and the frame goes on):
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the component first exists on an active object. For a scene
/// being built this waits until the builder has made every object; for an inactive object it waits until
/// the object is first activated.</item>
/// <item><see cref="OnEnabled"/>: each time the component starts running (enabled, object active).</item>
/// <item><see cref="OnFirstRun"/>: once, just before the first <see cref="OnFrame"/> (in the frame's
/// first-run phase, after the fixed steps).</item>
/// <item><see cref="OnPhysicsStep"/> per fixed step and <see cref="OnFrame"/> per frame while running.</item>
/// <item><see cref="OnDisabled"/>: each time it stops running (disabled, object deactivated, destroyed).</item>
/// <item><see cref="OnDestroyed"/>: once, when destroyed, after <see cref="OnDisabled"/>; children first.</item>
/// </list>
/// Fields marked <see cref="NonSerializedAttribute"/> are runtime state: a clone starts with their defaults.
/// </summary>
public abstract partial class Component
{
    [NonSerialized] internal SceneObject? _owner;
    [NonSerialized] internal bool _created;
    [NonSerialized] internal bool _running;
    [NonSerialized] internal bool _firstRunDone;
    [NonSerialized] internal bool _firstRunPending;
    [NonSerialized] internal bool _alive = true;
    [NonSerialized] internal bool _destroyMarked;
    [NonSerialized] internal int _frameSlot = -1;
    [NonSerialized] internal int _stepSlot = -1;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>The world's clock.</summary>
    protected Time Time => SceneObject.World.Time;

    /// <summary>The world's input state for this frame.</summary>
    protected Input Input => SceneObject.World.Input;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>False once destroyed (also for a component removed with <see cref="SceneObject.Destroy(Component)"/>).</summary>
    public bool IsAlive => _alive && _owner is { IsAlive: true };

    /// <summary>Whether the component runs hooks now: enabled and on an active object.</summary>
    public bool IsRunning => _running;

    /// <summary>Components that have no Enabled switch count as always enabled.</summary>
    internal virtual bool EnabledSelf => true;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="seconds"/> of scaled time. Ends with the object being deactivated or destroyed.</summary>
    public void Invoke(string methodName, float seconds) => World.Scheduler.Invoke(this, methodName, seconds, -1f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float seconds, float repeatSeconds) =>
        World.Scheduler.Invoke(this, methodName, seconds, Math.Max(repeatSeconds, 1e-4f));

    /// <summary>Cancels pending calls of one method, or all of this component's with no name.</summary>
    public void CancelInvoke(string? methodName = null) => World.Scheduler.CancelInvoke(this, methodName);

    public bool IsInvoking(string? methodName = null) => World.Scheduler.IsInvoking(this, methodName);

    /// <summary>Starts a frame routine; its first step runs now.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Scheduler.StartRoutine(this, routine);

    /// <summary>Starts the parameterless method returning <see cref="IEnumerator"/> of that name as a routine.</summary>
    public RoutineHandle StartRoutine(string methodName) => World.Scheduler.StartRoutine(this, methodName);

    public void StopRoutine(RoutineHandle? handle) => World.Scheduler.StopRoutine(handle);

    public void StopAllRoutines() => World.Scheduler.StopAllRoutines(this);

    /// <summary>Tells the component that an authored value changed (runs <see cref="OnEdited"/>).</summary>
    public void NotifyEdited() => Hooks.Run(this, HookKind.Edited);

    /// <summary>Runs once when the component first exists on an active object.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Runs each time the component starts running.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Runs each time the component stops running.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Runs once, just before the first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnFirstRun() { }

    /// <summary>Runs once per frame while running.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Runs once per fixed physics step, before the simulation advances.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Another collider started overlapping a trigger of this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap reported by <see cref="OnTriggerEnter"/> ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Runs once when the component is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>An authored value of this component changed.</summary>
    protected internal virtual void OnEdited() { }

    /// <summary>Editor-style drawing of the selected object, shown by the debug overlay.</summary>
    protected internal virtual void OnDrawSelected(Gizmos gizmos) { }

    /// <summary>Delivers a trigger enter from the physics system; exceptions are logged.</summary>
    internal void SendTriggerEnter(Collider other) => Hooks.RunTrigger(this, other, enter: true);

    /// <summary>Delivers a trigger exit from the physics system; exceptions are logged.</summary>
    internal void SendTriggerExit(Collider other) => Hooks.RunTrigger(this, other, enter: false);

    /// <summary>A shallow copy used by cloning; runtime state is reset by the cloner.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    public override string ToString() => _owner is null ? GetType().Name : $"{GetType().Name} ({_owner.Name})";
}
