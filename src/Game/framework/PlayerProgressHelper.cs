using Engine;

/// <summary>Where the player's progress would be saved; only <see cref="GameplayConfiguration.ClearAllGameFiles"/> touches it.</summary>
public static class PlayerProgressHelper
{
    /// <summary>
    /// The per-user data folder followed by "/prgs". Read from the folder each time, so a folder
    /// chosen on the command line after start-up still applies and a wipe never reaches the old one.
    /// </summary>
    public static string SaveFilePath => UserData.Folder + "/prgs";
}
