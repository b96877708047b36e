namespace Engine;

/// <summary>
/// Several devices as one source: each poll lets every device add to the same frame, in order (so
/// a later device's held state and pointer have the last word). A device is any
/// <see cref="IInputSource"/>; a new one reaches the host's layers, the game, the recorder and the
/// replay through the frame alone. Capturing the pointer is passed to every device.
/// </summary>
public sealed class InputDevices(params IInputSource[] devices) : IInputSource
{
    public void Poll(InputFrame frame)
    {
        foreach (IInputSource device in devices) device.Poll(frame);
    }

    public void SetPointerCaptured(bool captured)
    {
        foreach (IInputSource device in devices) device.SetPointerCaptured(captured);
    }
}
