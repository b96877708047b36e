using Engine;

/// <summary>Holds a scene's test keys behind Alt; <see cref="suspended"/> turns them off (while typing, say).</summary>
public class TestKeyGate : Behaviour
{
    private static TestKeyGate? _live;

    public Func<bool>? suspended;

    public static TestKeyGate? For(World world) => _live is { IsAlive: true, IsActiveAndEnabled: true } g && g.World == world ? g : null;

    public bool Allows(Input input) =>
        (input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt)) && suspended?.Invoke() != true;

    protected override void OnEnabled() => _live = this;

    protected override void OnDisabled()
    {
        if (_live == this) _live = null;
    }
}
