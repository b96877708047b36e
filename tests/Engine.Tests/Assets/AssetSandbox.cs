using Engine;

namespace Engine.Tests.Assets;

/// <summary>
/// For tests in the process-wide "World" collection: a temporary resource root and user folder
/// with a log capture; everything is put back on dispose, so no test sees another's files or
/// the real user folder.
/// </summary>
public sealed class AssetSandbox : IDisposable
{
    public AssetSandbox()
    {
        Dir = Path.Combine(Path.GetTempPath(), "asset-tests-" + Guid.NewGuid().ToString("N"));
        ResourceRoot = Path.Combine(Dir, "Resources");
        UserFolder = Path.Combine(Dir, "User");
        Directory.CreateDirectory(ResourceRoot);
        Preferences.Reload();
        Resources.Root = ResourceRoot;
        UserData.Folder = UserFolder;
        AudioClipLibrary.Clear();
        Log.AddSink(Capture);
    }

    public string Dir { get; }
    public string ResourceRoot { get; }
    public string UserFolder { get; }
    public CaptureLogSink Capture { get; } = new();

    public string PreferencesPath => Path.Combine(UserFolder, Preferences.FileName);

    /// <summary>Log lines of a level that mention the text (other tests may log meanwhile).</summary>
    public List<string> Lines(LogLevel level, string mentioning) =>
        [.. Capture.Lines(level).Where(l => l.Contains(mentioning, StringComparison.Ordinal))];

    /// <summary>Writes a resource file (relative path with extension) and returns its full path.</summary>
    public string WriteResource(string relativePath, string text)
    {
        string path = Path.Combine(ResourceRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Log.RemoveSink(Capture);
        Preferences.Reload();
        UserData.Folder = null!;
        Resources.Root = null!;
        AudioClipLibrary.Clear();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public enum Flavour
{
    Plain,
    Spicy,
}

public class SampleAsset : DataAsset
{
    public int count = 3;
    public float speed = 1.5f;
    public string label = "default";
    public Color tint = Color.White;
    public Flavour flavour;
    public AudioClip[]? sounds;
    public List<int> numbers = [];
}

public sealed class DerivedSampleAsset : SampleAsset
{
    public bool extra;
}

public sealed class OtherAsset : DataAsset
{
    public string note = "";
}
