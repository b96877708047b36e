namespace Engine;

/// <summary>
/// The game's cues by name (<see cref="ProceduralSounds"/>), played from one sound object that
/// belongs to the scene being played: leaving the scene destroys it, which stops whatever it
/// still plays, so no cue outlives its scene. The object is made on first use in each scene.
/// </summary>
public static class SceneSounds
{
    public const string ObjectName = "Scene Sounds";

    private static AudioSource? _source;

    /// <summary>Plays the named built-in clip once; an unknown name is a programming error.</summary>
    public static void Play(string name, float volume = 1f) => Source()?.PlayOneShot(Clip(name), volume);

    /// <summary>
    /// Plays a short one-shot straight on the device, bound to no scene: for a click whose action
    /// leaves the scene at once (it would be cut off with the scene's sound object). Only for clips
    /// a fraction of a second long, as buttons' clicks are.
    /// </summary>
    public static void PlayUnbound(string name, float volume = 1f) => AudioOutput.Device.Play(Clip(name), Math.Clamp(volume, 0f, 1f), 1f, false);

    private static AudioClip Clip(string name) =>
        ProceduralSounds.Get(name) ?? throw new ArgumentException($"no sound named '{name}'", nameof(name));

    private static AudioSource? Source()
    {
        if (World.Current is not { } world) return null;
        Scene scene = world.Scenes.CreationTarget;
        if (_source is { IsAlive: true } s && s.SceneObject.Scene == scene) return s;
        _source = world.CreateObject(ObjectName).AddComponent<AudioSource>();
        return _source;
    }
}
