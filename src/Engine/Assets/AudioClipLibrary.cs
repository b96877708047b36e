namespace Engine;

/// <summary>
/// Clips by name, so data assets can refer to sounds that code generates at start-up.
/// The audio layer registers its clips before any asset that names them is loaded.
/// </summary>
public static class AudioClipLibrary
{
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>Adds the clip under its name, replacing an earlier clip of the same name.</summary>
    public static void Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (Clips)
        {
            Clips[clip.Name] = clip;
        }
    }

    public static AudioClip? Get(string name)
    {
        lock (Clips)
        {
            return Clips.GetValueOrDefault(name);
        }
    }

    public static void Clear()
    {
        lock (Clips)
        {
            Clips.Clear();
        }
    }
}
