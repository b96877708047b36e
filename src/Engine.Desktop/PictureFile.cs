using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Loads picture files (PNG and the other formats Raylib reads) into textures, once per path; any
/// thread may load (decoding needs no GL: the texture uploads when first drawn).
/// </summary>
public static class PictureFile
{
    private static readonly Dictionary<string, Texture2D?> Loaded = [];

    /// <summary>
    /// The picture at <paramref name="path"/>, or none when the file is missing; an unreadable file
    /// is logged once as an error naming it. Later calls return the same texture.
    /// </summary>
    public static Texture2D? Load(string path)
    {
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(path, out Texture2D? texture))
            {
                texture = Decode(path);
                Loaded[path] = texture;
            }
            return texture;
        }
    }

    private static unsafe Texture2D? Decode(string path)
    {
        Texture2D? texture = null;
        if (File.Exists(path))
        {
            Raylib_cs.Image image = Raylib.LoadImage(path);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Error($"Picture {path} could not be read");
            }
            else
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                texture = new Texture2D(image.Width, image.Height, Path.GetFileNameWithoutExtension(path));
                var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
                int row = image.Width * 4;
                // Files run top to bottom, textures bottom to top.
                for (int y = 0; y < image.Height; y++)
                {
                    source.Slice(y * row, row).CopyTo(texture.Pixels.AsSpan((image.Height - 1 - y) * row, row));
                }
                texture.WrapMode = TextureWrapMode.Clamp;
                texture.Apply();
            }
            Raylib.UnloadImage(image);
        }
        return texture;
    }
}
