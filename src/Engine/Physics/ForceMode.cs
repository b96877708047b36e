namespace Engine;

/// <summary>How a force or torque passed to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next physics step (depends on mass).</summary>
    Force,

    /// <summary>An acceleration acting over the next physics step (ignores mass).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (depends on mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
}
