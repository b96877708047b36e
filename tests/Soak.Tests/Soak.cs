using Engine;

namespace Soak.Tests;

/// <summary>The host the soak plays in: the window's frame and layers with the headless renderer.</summary>
internal static class Soak
{
    /// <summary>
    /// A deterministic game world on <paramref name="source"/> under the inspector and the host
    /// overlay. The title's Quit does not end it: the soak plays on, as it always did.
    /// </summary>
    public static GameHost Host(SceneRegistry registry, IInputSource source, int seed, Func<int, float, float> frameTime)
    {
        GameHost host = GameHost.Headless(source,
            game => new World(new WorldOptions { InputSource = game, Registry = registry, Deterministic = true, RandomSeed = seed }), frameTime, endsOnQuit: false);
        host.Push(new HostOverlay());
        host.Push(new Inspector(host.Game, host.Input));
        return host;
    }
}
