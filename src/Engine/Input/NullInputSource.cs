namespace Engine;

/// <summary>An input source where nothing is ever pressed: for headless runs without a script.</summary>
public sealed class NullInputSource : IInputSource
{
    public NullInputSource(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    public void Poll(InputFrame frame)
    {
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
    }

    public void SetPointerCaptured(bool captured) { }
}
