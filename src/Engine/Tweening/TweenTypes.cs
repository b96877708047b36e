namespace Engine;

/// <summary>What a tween does when a pass ends and more loops remain.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,
    /// <summary>Play backwards, then forwards, and so on.</summary>
    Yoyo,
    /// <summary>Start the next pass where the last one ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation (never more than 180°).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles, so the full given angle is turned, even beyond 360°.</summary>
    FastBeyond360,
}

/// <summary>Anything with an alpha that a fade can drive (canvas groups, sprite tints).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
