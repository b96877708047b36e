namespace Desktop.Tests;

/// <summary>Where the title scene's widgets sit in the default 1280 x 720 window (pixels from the top-left).</summary>
public static class TitleLayout
{
    public static (int X, int Y) SettingsButton => (1166, 52);

    public static (int X, int Y) SettingsClose => (640, 570);

    /// <summary>The centre of the entry with this build index (1 is the first scene).</summary>
    public static (int X, int Y) Entry(int buildIndex) => (400, 150 + (buildIndex - 1) * 92 + 42);
}
