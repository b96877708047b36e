using Engine;

/// <summary>
/// Speeds of the drone scene's tools and parts, and the wipe of the player's data. A new asset's
/// speeds are zero, which would leave the drone impossible to take apart, so the defaults used
/// without an asset (or for a refused value) are the shipped tuning: 540 degrees and 0.6 units per
/// second for the screwdriver, 6 for dragged parts.
/// </summary>
public class GameplayConfiguration : Configuration
{
    private static GameplayConfiguration? _instance;
    private static GameplayConfiguration? _defaults;

    /// <summary>Screwdriver spin speed, degrees per second.</summary>
    [ValidRange(0, 7200)]
    public float screwDriverAngleVel;

    /// <summary>Screwdriver rise speed, units per second.</summary>
    [ValidRange(0.01, 50)]
    public float screwDriverVertVel;

    /// <summary>Drag speed of movable parts (screen fractions to units per second).</summary>
    [ValidRange(0.1, 100)]
    public float itemMoveSpeed;

    /// <summary>The asset, or the defaults while it is missing (never none).</summary>
    public static GameplayConfiguration Current => OrDefaults(instance, ref _defaults);

    public override DataAsset CreateDefaults() =>
        new GameplayConfiguration { screwDriverAngleVel = 540, screwDriverVertVel = 0.6f, itemMoveSpeed = 6 };

#pragma warning disable IDE1006 // the settings are reached as GameplayConfiguration.instance
    public static GameplayConfiguration? instance
#pragma warning restore IDE1006
    {
        get => Cached(ref _instance);
        set => _instance = value;
    }

    /// <summary>
    /// Deletes the save file if there is one and every stored preference. What cannot be cleared
    /// is skipped, not thrown: the rest is still cleared. Returns none when everything was
    /// cleared, otherwise a short sentence for the player saying what was not (the log gets one
    /// error line with the reason).
    /// </summary>
    public static string? ClearAllGameFiles()
    {
        string save = PlayerProgressHelper.SaveFilePath;
        string? saveFault = null;
        try
        {
            switch (FileChecks.KindOf(save))
            {
                case PathKind.Missing:
                    break;
                case PathKind.Directory:
                    saveFault = "it is a folder";
                    break;
                default:
                    File.Delete(save);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveFault = e.Message;
        }
        bool settingsWritten = Preferences.DeleteAll();
        if (saveFault is null && settingsWritten)
        {
            Log.Info("All data cleared!");
            return null;
        }
        if (saveFault is not null)
        {
            Log.Error($"Clearing all data: the save file '{save}' could not be deleted: {saveFault}");
        }
        return (saveFault, settingsWritten) switch
        {
            (not null, true) => "The settings were cleared, but the save file could not be deleted.",
            (null, false) => "The save file is gone, but the cleared settings could not be stored.",
            _ => "The save file could not be deleted and the cleared settings could not be stored.",
        };
    }
}
