namespace Engine;

/// <summary>
/// The player's "reduce motion" choice, for what moves the view for effect alone: camera shakes
/// (<see cref="PerlinNoiseChannel"/> offsets are zero while it is on), zoom punches and flashes
/// (their owners show the end state at once). Moves the player asks for, and the game's time scale
/// (slow motion), are not effects and stay as they are.
/// </summary>
public static class ReducedMotion
{
    private static Func<bool> _source = () => false;

    /// <summary>Where <see cref="On"/> comes from: the game's stored setting; off until it is given.</summary>
    public static Func<bool> Source
    {
        get => _source;
        set => _source = value ?? (() => false);
    }

    public static bool On => _source();
}
