using System.Runtime.CompilerServices;

namespace Engine.Desktop;

/// <summary>
/// Gives <see cref="HashCode"/> the same seed in every run of the game. The physics library keeps
/// its broadphase's candidate pairs in a set placed by <see cref="HashCode.Combine{T1, T2}"/>, whose
/// seed the runtime otherwise draws at random per process; the pairs are then taken up in slot
/// order, so where bodies start touching each other at once (the loose chunks of a hammer smash)
/// their contacts are made, grouped and solved in an order that differs from process to process,
/// and a replay in a new process leaves its recording there. Within one process the order was
/// always the same, which is why replays in one test run agreed. Pinned before anything is
/// hashed: a set filled under one seed could not find its entries under another. The game hashes
/// no input from elsewhere, so a fixed seed opens nothing to colliding keys.
/// </summary>
public static class StableHashing
{
    public const uint Seed = 0x5EED_C0DE;

    /// <summary>Call first thing in the executable, before any value is hashed.</summary>
    public static void Pin() => HashSeed(default) = Seed;

    /// <summary>What <see cref="HashCode.Combine{T1, T2}"/> of 1 and 2 gives now (a test sees the seed in force in a process).</summary>
    public static int Probe() => HashCode.Combine(1, 2);

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint HashSeed(HashCode owner);
}
