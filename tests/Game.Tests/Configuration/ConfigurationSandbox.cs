using Engine;

namespace Game.Tests.ConfigurationAssets;

/// <summary>Names the one collection of process-wide state for tests that use the sandbox.</summary>
public static class ConfigurationStateCollection
{
    public const string Name = Framework.StaticStateCollection.Name;
}

/// <summary>
/// For tests in the process-wide state collection: a temporary user folder and, unless the shipped resources are wanted, a temporary resource
/// root; clears the configuration caches before and after so each test loads afresh.
/// </summary>
public sealed class ConfigurationSandbox : IDisposable
{
    public ConfigurationSandbox(bool shippedResources = false)
    {
        Dir = Path.Combine(Path.GetTempPath(), "config-tests-" + Guid.NewGuid().ToString("N"));
        UserFolder = Path.Combine(Dir, "User");
        ResourceRoot = shippedResources ? Path.Combine(AppContext.BaseDirectory, "Resources") : Path.Combine(Dir, "Resources");
        Directory.CreateDirectory(Dir);
        Preferences.Reload();
        UserData.Folder = UserFolder;
        Resources.Root = ResourceRoot;
        ResetInstances();
        Log.AddSink(Capture);
    }

    public string Dir { get; }
    public string UserFolder { get; }
    public string ResourceRoot { get; }
    public CaptureLogSink Capture { get; } = new();

    public string WriteConfiguration(string fileName, string json)
    {
        string path = Path.Combine(ResourceRoot, "_Configuration", fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return path;
    }

    public static void ResetInstances()
    {
        AssetsConfiguration.instance = null;
        AudioConfiguration.instance = null;
        EditorConfiguration.instance = null;
        GUIConfiguration.instance = null;
        GameplayConfiguration.instance = null;
        LevelsConfiguration.instance = null;
    }

    public void Dispose()
    {
        Log.RemoveSink(Capture);
        ResetInstances();
        Preferences.Reload();
        UserData.Folder = null!;
        Resources.Root = null!;
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>An asset that is not a configuration, to show what Load(Type) refuses.</summary>
public sealed class NotAConfiguration : DataAsset
{
    public int value;
}
