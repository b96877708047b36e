using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's picture decoder for <see cref="PictureFile"/>: any format Raylib reads, as RGBA.</summary>
internal static class RaylibPictures
{
    /// <summary>The picture as a texture; an unreadable file is logged as an error naming it.</summary>
    public static unsafe Texture2D? Decode(string path)
    {
        Texture2D? texture = null;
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
        return texture;
    }
}
