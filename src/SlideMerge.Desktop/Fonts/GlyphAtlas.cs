using Raylib_cs;

namespace SlideMerge.Desktop.Fonts;

/// <summary>
/// A raylib font whose glyphs are packed here rather than by raylib. Raylib sizes its atlas from an estimate
/// and packs rows of the font size; Chinese glyphs can stand taller than that, and with a handful of wide
/// ones the estimate is short: the glyphs that do not fit are left with whatever their rectangles' memory
/// held, and the last row is written past the atlas's end (heap corruption, seen as a crash frames later).
/// Here every glyph gets a place on a shelf as tall as itself, in an atlas made as large as it needs.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>Empty pixels around each glyph (raylib's own default): filtering at its edges reads only these.</summary>
    public const int Padding = 4;

    /// <summary>The font's glyphs rasterised at <paramref name="size"/> pixels; null when raylib could not read the face.</summary>
    public static Font? Build(byte[] faceData, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = faceData)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, faceData.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return null;
        var n = codepoints.Length;

        // Tallest first, shelves left to right: little height is lost on each shelf.
        var order = Enumerable.Range(0, n).OrderByDescending(i => glyphs[i].Image.Height).ThenBy(i => i).ToArray();
        long area = 0;
        var widest = 0;
        for (var i = 0; i < n; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * Padding);
        }
        var width = 64;
        while (width < widest || (long)width * width < area * 5 / 4) width *= 2;

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var w = glyphs[i].Image.Width + 2 * Padding;
            var h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = Math.Max(4, (y + shelf + 3) / 4 * 4);

        // White with the glyphs' coverage as alpha, as raylib's own atlases are.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var p = 0; p < width * height; p++) pixels[p * 2] = 255;
        for (var i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)img.Data;
            var rx = (int)recs[i].X;
            var ry = (int)recs[i].Y;
            for (var gy = 0; gy < img.Height; gy++)
                for (var gx = 0; gx < img.Width; gx++)
                    pixels[((ry + gy) * width + rx + gx) * 2 + 1] = src[gy * img.Width + gx];
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font
        {
            BaseSize = size,
            GlyphCount = n,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }
}
