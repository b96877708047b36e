using Engine;

/// <summary>Speeds of the drone scene's tools and parts, and the wipe of the player's data.</summary>
public class GameplayConfiguration : Configuration
{
    private static GameplayConfiguration? _instance;

    /// <summary>Screwdriver spin speed, degrees per second.</summary>
    public float screwDriverAngleVel;

    /// <summary>Screwdriver rise speed, units per second.</summary>
    public float screwDriverVertVel;

    /// <summary>Drag speed of movable parts.</summary>
    public float itemMoveSpeed;

#pragma warning disable IDE1006 // the settings are reached as GameplayConfiguration.instance
    public static GameplayConfiguration? instance
#pragma warning restore IDE1006
    {
        get => Cached(ref _instance);
        set => _instance = value;
    }

    /// <summary>Deletes the save file if there is one and every stored preference.</summary>
    public static void ClearAllGameFiles()
    {
        string save = PlayerProgressHelper.SaveFilePath;
        if (File.Exists(save))
        {
            File.Delete(save);
        }
        Preferences.DeleteAll();
        Log.Info("All data cleared!");
    }
}
