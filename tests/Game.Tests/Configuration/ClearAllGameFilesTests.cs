/*
 * Checks where player progress is saved and that clearing the game files removes that save and the
 * preferences while leaving another file in the user folder alone. Each test works in a sandbox
 * that points the user folder at a temporary directory.
 */
using Engine;
using Game.Tests.Framework;

namespace Game.Tests.ConfigurationAssets;

[Collection(StaticStateCollection.Name)]
public sealed class ClearAllGameFilesTests
{
    [Fact]
    public void The_save_file_lives_in_the_user_folder()
    {
        using var sandbox = new ConfigurationSandbox();

        Assert.Equal(sandbox.UserFolder + "/prgs", PlayerProgressHelper.SaveFilePath);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_deletes_the_save_file_and_every_preference_and_says_so(bool withSaveFile)
    {
        using var sandbox = new ConfigurationSandbox();
        // The sandbox only sets the user folder's path, so the folder has to be created before
        // files are written into it.
        Directory.CreateDirectory(sandbox.UserFolder);
        string other = Path.Combine(sandbox.UserFolder, "keep.txt");
        File.WriteAllText(other, "not ours to delete");
        if (withSaveFile)
        {
            File.WriteAllText(PlayerProgressHelper.SaveFilePath, "progress");
        }
        Preferences.SetInt("level", 3);
        Preferences.SetString("name", "Ada");
        Preferences.Save();

        GameplayConfiguration.ClearAllGameFiles();
        // Reloading makes the key checks below reflect what is stored, not values left in memory.
        Preferences.Reload();

        Assert.False(File.Exists(PlayerProgressHelper.SaveFilePath));
        Assert.False(Preferences.HasKey("level") || Preferences.HasKey("name"));
        Assert.True(File.Exists(other));
        Assert.True(sandbox.Capture.Contains("All data cleared!"));
    }
}
