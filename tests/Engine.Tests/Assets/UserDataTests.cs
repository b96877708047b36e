/*
 * Checks the default location of the user's files and that assigning UserData.Folder overrides it,
 * with Preferences.FilePath following.
 */
using Engine;

namespace Engine.Tests.Assets;

[Collection("World")]
public sealed class UserDataTests
{
    /// <summary>
    /// A null expectation means the fallback below the home folder; the XDG convention is to ignore
    /// relative paths.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/Tinkerbox")]
    [InlineData("relative/xdg", null)]
    [InlineData("", null)]
    public void The_default_folder_follows_the_data_home_variable_when_absolute(string xdg, string? expected)
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "Tinkerbox"), UserData.DefaultFolder());
        }
        finally
        {
            // The variable belongs to the whole process. A saved null removes it again, so an
            // unset variable ends up unset.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void The_folder_can_be_pointed_elsewhere_and_back()
    {
        using var sandbox = new AssetSandbox();
        Assert.Equal(sandbox.UserFolder, UserData.Folder);
        Assert.Equal(Path.Combine(sandbox.UserFolder, "preferences.json"), Preferences.FilePath);

        // Assigning null clears the override and brings back the default.
        UserData.Folder = null!;

        Assert.Equal(UserData.DefaultFolder(), UserData.Folder);
    }
}
