/*
 * Turns an encoded picture into an engine Texture: the leading bytes choose the format, raylib
 * decodes it, and the pixels are copied as RGBA into a managed array before the native image is
 * freed.
 */
using Raylib_cs;
using SlideMerge.Engine;

namespace SlideMerge.Desktop.Rendering;

/// <summary>Decodes downloaded pictures (PNG, JPEG, BMP, GIF) with raylib's image loader, on any thread.</summary>
public static class RaylibPictureDecoder
{
    public static Texture? Decode(byte[] bytes)
    {
        var type = FileType(bytes) ?? throw new InvalidDataException("not a picture (PNG, JPEG, BMP or GIF)");
        var image = Raylib.LoadImageFromMemory(type, bytes);
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("the picture could not be decoded");
        }
        try
        {
            // Checked inside the try so that a refused picture is freed too. The limit also keeps
            // the byte count within an int: 4096 × 4096 × 4 is 67,108,864.
            if (image.Width > 4096 || image.Height > 4096) throw new InvalidDataException("the picture is too large");
            // Guarantees four bytes a pixel, which the size of the copy below relies on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            }
            return new Texture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string? FileType(byte[] b)
    {
        // The length is tested first, so short or empty data falls through to null instead of
        // indexing past its end.
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47) return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        if (b.Length >= 2 && b[0] == 0x42 && b[1] == 0x4D) return ".bmp";
        if (b.Length >= 6 && b[0] == 0x47 && b[1] == 0x49 && b[2] == 0x46) return ".gif";
        return null;
    }
}
