namespace Game.Tests.Framework;

/// <summary>
/// Tests that touch process-wide game state (the bus table, singleton caches) run one at a time
/// in this collection, each from a clean slate.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Process-wide game state";
}

[Collection(StaticStateCollection.Name)]
public abstract class StaticStateTest : IDisposable
{
    protected StaticStateTest() => ResetStaticState();

    public virtual void Dispose()
    {
        ResetStaticState();
        GC.SuppressFinalize(this);
    }

    private static void ResetStaticState()
    {
        MessengerInternal.ResetForTests();
        SingletonCaches.ResetForTests();
    }
}
