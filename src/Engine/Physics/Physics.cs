/*
 * Forwards gravity access and ray queries to the physics of whichever world is current, so callers
 * need no world reference. The overloads that take an origin and a direction wrap them in a Ray
 * and end in the Ray overload, which holds the check for a missing world and reports a miss then.
 */
namespace Engine;

/// <summary>Queries against the physics of the current world.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>
    /// Without a current world a read gives (0, -9.81, 0) and a write is dropped, so a value set
    /// then is not remembered.
    /// </summary>
    public static Vector3 Gravity
    {
        get => World.Current?.Physics.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (World.Current is { } w)
            {
                w.Physics.Gravity = value;
            }
        }
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        if (World.Current is not { } world)
        {
            hit = default;
            return false;
        }
        return world.Physics.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, hitTriggers);
}
