namespace SlideMerge.Engine.UI;

/// <summary>
/// A decoded picture in RGBA8 (for raw images: downloaded head pictures and icons).
/// The renderer uploads it once and keeps its handle in <see cref="RendererHandle"/>.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public object? RendererHandle { get; set; }
}
