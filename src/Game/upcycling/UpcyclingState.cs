namespace Upcycling;

/// <summary>The drone scene's phase. It starts at <see cref="Tool"/>; every other phase lets the parts be dragged.</summary>
public enum UpcyclingState
{
    Tool = 0,
    Connectors = 1,
    DragPart = 2,
}

/// <summary>What a hand tool is doing.</summary>
public enum ToolState
{
    /// <summary>Follows the pointer.</summary>
    Moving = 0,
    /// <summary>Working (the screwdriver turning a screw out).</summary>
    Active = 1,
    /// <summary>The screwdriver travels onto a screw.</summary>
    Preparing = 2,
    /// <summary>The hammer travels back to rest.</summary>
    Reseting = 3,
    Disabled = 4,
}
