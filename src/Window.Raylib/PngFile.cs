using Corral.Engine.Rendering;

namespace Corral.Window.Raylib;

/// <summary>
/// Saves library images as PNG files. 8-bit RGBA ones (screen captures and sheets) go through our
/// writer: the library's own squeezes hardest, and a 540 × 960 frame of the game took it about 60 ms,
/// four times the frame itself.
/// </summary>
public static class PngFile
{
    /// <summary>Writes <paramref name="image"/> to <paramref name="path"/>; false, with the reason, when the file cannot be written.</summary>
    public static unsafe bool TryWrite(string path, RL.Image image, out string? error)
    {
        error = null;
        if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8 || image.Mipmaps > 1 || image.Data == null)
        {
            if (RLib.ExportImage(image, path))
                return true;
            error = "the image could not be written";
            return false;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            PngWriter.Write(file, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, checked(image.Width * image.Height * 4)));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }
}
