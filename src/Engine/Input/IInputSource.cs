namespace Engine;

/// <summary>
/// Where raw input comes from (the desktop window, a test script, nothing). <see cref="Input"/>
/// polls it once at the start of every frame and turns what it reports into per-frame state.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Reports everything that happened since the previous poll into <paramref name="frame"/>,
    /// which <see cref="Input"/> has cleared of events (held sets and positions keep last frame's
    /// values, so a source that reports nothing new leaves the state as it was).
    /// </summary>
    void Poll(InputFrame frame);

    /// <summary>Hides and locks the system pointer (relative motion only) or releases it.</summary>
    void SetPointerCaptured(bool captured);
}
