namespace Desktop.Tests;

/// <summary>Where the title scene's widgets sit in the default 1280 x 720 window (pixels from the top-left).</summary>
public static class TitleLayout
{
    public static (int X, int Y) SettingsButton => (1166, 52);

    public static (int X, int Y) SettingsClose => (640, 630);

    // The settings popup's rows (interface, back button, sound, volume, text size, reduce motion,
    // clear data): a 420-pixel column from y 160, rows 14 apart; the switches fill the right 38 %
    // of a row 560 wide from x 360.
    private const int SettingsRows = 7;
    private const float RowsTop = 160, RowsHeight = 420, RowGap = 14;

    public static int RowY(int row)
    {
        float h = (RowsHeight - (SettingsRows - 1) * RowGap) / SettingsRows;
        return (int)(RowsTop + row * (h + RowGap) + h / 2);
    }

    /// <summary>The centre of the switch in settings row <paramref name="row"/> (0 is the first).</summary>
    public static (int X, int Y) SettingsSwitch(int row) => (816, RowY(row));

    /// <summary>The text size's smaller and larger buttons and their height.</summary>
    public static (int Smaller, int Larger, int Y) SettingsTextSize => (741, 891, RowY(4));

    /// <summary>The volume track's left and right ends and its height.</summary>
    public static (int X0, int X1, int Y) SettingsVolumeTrack => (712, 920, RowY(3));

    /// <summary>The centre of the entry with this build index (1 is the first scene).</summary>
    public static (int X, int Y) Entry(int buildIndex) => (400, 150 + (buildIndex - 1) * 92 + 42);
}
