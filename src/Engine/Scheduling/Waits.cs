namespace Engine;

/// <summary>Yielded by a routine: resume after this many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsUnscaled(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running frame routine; yield it from another routine to wait for it to end.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<System.Collections.IEnumerator> _stack = new();
    internal object? _wait;
    internal double _waitUntil;

    internal RoutineHandle(Component? owner, string name)
    {
        Owner = owner;
        Name = name;
    }

    public Component? Owner { get; }

    public string Name { get; }

    /// <summary>True once the routine ended, was stopped, or threw.</summary>
    public bool IsDone { get; internal set; }
}
