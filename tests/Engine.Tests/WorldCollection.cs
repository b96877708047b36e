namespace Engine.Tests;

/// <summary>Tests that touch process-wide state (the current world, the log sinks) run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection
{
}
