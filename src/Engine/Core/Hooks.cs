/*
 * Wraps each call into a component's overridable hooks in a try block and turns an exception into
 * a log entry naming hook, type and object. Run covers the hooks without arguments; those that
 * need a collider or gizmos have their own methods. Separately, OverridesOf tells Lifecycle which
 * per-frame hooks a type implements, so components without them stay off the hook lists.
 */
namespace Engine;

internal enum HookKind
{
    Created,
    Enabled,
    Disabled,
    FirstRun,
    Frame,
    PhysicsStep,
    TriggerEnter,
    TriggerExit,
    Destroyed,
    Edited,
    DrawSelected,
}

/// <summary>Calls component hooks so that a throwing hook is logged and never escapes into the loop.</summary>
internal static class Hooks
{
    /// <summary>
    /// Indexed by the numeric value of HookKind, which works because the members count up from zero
    /// without gaps. Giving them explicit values would break the lookup in Run.
    /// </summary>
    private static readonly string[] Names = Enum.GetNames<HookKind>().Select(n => "On" + n).ToArray();

    public static void Run(Component c, HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Created: c.OnCreated(); break;
                case HookKind.Enabled: c.OnEnabled(); break;
                case HookKind.Disabled: c.OnDisabled(); break;
                case HookKind.FirstRun: c.OnFirstRun(); break;
                case HookKind.Frame: c.OnFrame(); break;
                case HookKind.PhysicsStep: c.OnPhysicsStep(); break;
                case HookKind.Destroyed: c.OnDestroyed(); break;
                case HookKind.Edited: c.OnEdited(); break;
                // Trigger and draw kinds land here because they need an argument. The throw is
                // inside the try, so it is logged like a failing hook and does not reach the
                // caller.
                default: throw new ArgumentOutOfRangeException(nameof(kind));
            }
        }
        catch (Exception e)
        {
            Report(c, Names[(int)kind], e);
        }
    }

    public static void RunTrigger(Component c, Collider other, bool enter)
    {
        try
        {
            if (enter)
            {
                c.OnTriggerEnter(other);
            }
            else
            {
                c.OnTriggerExit(other);
            }
        }
        catch (Exception e)
        {
            Report(c, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
        }
    }

    public static void RunDrawSelected(Component c, Gizmos gizmos)
    {
        try
        {
            c.OnDrawSelected(gizmos);
        }
        catch (Exception e)
        {
            Report(c, "OnDrawSelected", e);
        }
    }

    public static void Report(Component c, string hook, Exception e)
    {
        // A component can fail before it is attached, for example through NotifyEdited, so the
        // owner may be null here.
        string obj = c._owner?.Name ?? "(no object)";
        Log.Error($"{hook} of {c.GetType().Name} on '{obj}' threw {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
    }

    /// <summary>Per type: which frame hooks it overrides, so the loop only visits components that do work.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool frame, bool step)> Overrides = new();

    /// <summary>
    /// Reflection runs on the first request for a type; later requests read the cached pair.
    /// </summary>
    public static (bool frame, bool step) OverridesOf(Type type) => Overrides.GetOrAdd(type, static t => (
        Declares(t, nameof(Component.OnFrame)),
        Declares(t, nameof(Component.OnPhysicsStep))));

    private static bool Declares(Type t, string method)
    {
        // The lookup returns the most derived version of the method, so an override in any
        // intermediate base class counts too. A declaring type of Component means nobody replaced
        // the empty default.
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
