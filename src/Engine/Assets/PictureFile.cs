namespace Engine;

/// <summary>
/// Loads picture files (PNG and the other formats the backend reads) into textures, once per path;
/// any thread may load (decoding needs no GL: the texture uploads when first drawn). The decoding
/// is the backend's (<see cref="Decoder"/>, set by the window's host before the first scene is
/// built); without one, as in headless runs, every picture reads as missing.
/// </summary>
public static class PictureFile
{
    private static readonly Dictionary<string, Texture2D?> Loaded = [];

    /// <summary>Reads a file into a texture (rows bottom to top), or none when it is missing or unreadable.</summary>
    public static Func<string, Texture2D?>? Decoder { get; set; }

    /// <summary>
    /// The picture at <paramref name="path"/>, or none when the file is missing (or no decoder is
    /// set); later calls return the same texture.
    /// </summary>
    public static Texture2D? Load(string path)
    {
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(path, out Texture2D? texture))
            {
                texture = File.Exists(path) ? Decoder?.Invoke(path) : null;
                if (Decoder != null) Loaded[path] = texture;
            }
            return texture;
        }
    }
}
