namespace Desktop.Tests;

/// <summary>Window tests share one X screen and one pointer: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
