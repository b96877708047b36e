using Engine;

/// <summary>
/// The desktop test shortcuts of scene components. A scene that holds a live <see cref="TestKeyGate"/>
/// puts them behind a held Alt, so a player who never opened the controls list cannot hit them by
/// chance, and its gate turns them off altogether while the player types. Without a gate they
/// answer on their own.
/// </summary>
public static class TestKeys
{
    public static bool Down(Component asker, Key key)
    {
        Input input = asker.World.Input;
        return input.KeyDown(key) && Open(asker.World);
    }

    public static bool Open(World world) => TestKeyGate.For(world) is not { } gate || gate.Allows(world.Input);
}
