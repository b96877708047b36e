using Engine;

/// <summary>
/// Base of behaviours wanted once per running game. <see cref="instance"/> finds the one in the
/// loaded scenes, or makes an emergency object when there is none, so it never yields none.
/// Components do not register themselves and duplicates are left alone: while the cached one
/// lives, it is the one returned.
/// </summary>
public class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    private static T? _instance;

    static SingletonBehaviour() => SingletonCaches.Register(() => _instance = null);

#pragma warning disable IDE1006 // the shared objects are reached as ClassName.instance
    public static T instance
#pragma warning restore IDE1006
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No world is running.");
            // A component of a disposed world counts as destroyed.
            if (_instance is null || !_instance.IsAlive || _instance.World != world)
                _instance = world.FindFirst<T>();
            if (_instance is null)
            {
                var holder = world.CreateObject(typeof(T).Name + "_EMERGENCY_SINGLETON");
                _instance = holder.AddComponent<T>();
            }
            // On every access, so a singleton first reached in one scene outlives it. The engine
            // keeps root objects only; a singleton on a child stays with its scene.
            world.KeepAcrossLoads(_instance.SceneObject);
            return _instance;
        }
    }
}

/// <summary>The caches of every closed singleton type, so a test can start from a fresh run.</summary>
internal static class SingletonCaches
{
    private static readonly List<Action> _resets = [];

    public static void Register(Action reset)
    {
        lock (_resets) _resets.Add(reset);
    }

    internal static void ResetForTests()
    {
        lock (_resets)
            foreach (var reset in _resets) reset();
    }
}
