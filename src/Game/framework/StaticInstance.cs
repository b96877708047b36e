using Engine;

/// <summary>
/// The rule of the static <c>instance</c> fields that components set when they are created: the
/// first one created keeps the place while it lives; one of a finished scene or another world no
/// longer counts. The caller decides what a refused duplicate removes (its object or itself).
/// </summary>
public static class StaticInstance
{
    /// <summary>Makes <paramref name="candidate"/> the instance unless another live one of its world holds the place.</summary>
    public static bool Claim<T>(ref T? slot, T candidate) where T : Component
    {
        if (slot is { IsAlive: true } held && held != candidate && held.World == candidate.World)
        {
            return false;
        }
        slot = candidate;
        return true;
    }
}
