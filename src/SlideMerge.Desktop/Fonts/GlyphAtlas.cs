using Raylib_cs;

namespace SlideMerge.Desktop.Fonts;

/// <summary>
/// A raylib font whose glyphs are packed here rather than by raylib. Raylib sizes its atlas from an estimate
/// and packs rows of the font size; Chinese glyphs can stand taller than that, and with a handful of wide
/// ones the estimate is short: the glyphs that do not fit are left with whatever their rectangles' memory
/// held, and the last row is written past the atlas's end (heap corruption, seen as a crash frames later).
/// Here every glyph gets a place on a shelf as tall as itself, in an atlas made as large as it needs.
/// Rasterising and packing need no GL context (<see cref="Rasterize"/>, any thread); only <see cref="Upload"/>
/// does, on the window's thread.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>Empty pixels around each glyph (raylib's own default): filtering at its edges reads only these.</summary>
    public const int Padding = 4;

    /// <summary>The font's glyphs rasterised at <paramref name="size"/> pixels and uploaded; null when raylib could not read the face.</summary>
    public static Font? Build(byte[] faceData, int size, int[] codepoints, bool whiteBelow = false) =>
        Rasterize(faceData, size, codepoints, whiteBelow) is { } pixels ? Upload(pixels) : null;

    /// <summary>
    /// The glyphs rasterised and packed into the atlas's pixels, not yet a texture; null when raylib could not
    /// read the face. With <paramref name="whiteBelow"/> the atlas has as much again of opaque white below it.
    /// </summary>
    public static AtlasPixels? Rasterize(byte[] faceData, int size, int[] codepoints, bool whiteBelow)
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
        var rows = whiteBelow ? height * 2 : height;

        // White with the glyphs' coverage as alpha, as raylib's own atlases are; below them, if asked, opaque white.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * rows * 2)); // zeroed, as calloc's
        for (var p = 0; p < width * height; p++) pixels[p * 2] = 255;
        if (whiteBelow) new Span<byte>(pixels + width * height * 2, width * height * 2).Fill(255);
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
            // Drawing needs only the atlas, the rectangles and the metrics: the glyph's own bitmap would stay in
            // memory for nothing as long as the font does (raylib's unloading passes over a freed one).
            Raylib.MemFree(img.Data);
            glyphs[i].Image.Data = null;
        }
        return new AtlasPixels(size, codepoints, n, glyphs, recs, new Image { Data = pixels, Width = width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
    }

    /// <summary>The atlas as a raylib font (the texture made on this thread, which must hold the GL context); the pixels are freed.</summary>
    public static Font Upload(AtlasPixels atlas)
    {
        atlas.Take(out var glyphs, out var recs, out var image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = atlas.GlyphCount,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>An atlas rasterised but not yet uploaded: raylib's glyph data and the pixels, until <see cref="Upload"/> takes them.</summary>
    public sealed class AtlasPixels(int size, int[] codepoints, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image image) : IDisposable
    {
        private GlyphInfo* glyphs = glyphs;
        private Rectangle* recs = recs;
        private Image image = image;

        public int Size { get; } = size;

        /// <summary>The characters asked for, in their order.</summary>
        public int[] Codepoints { get; } = codepoints;

        public int GlyphCount { get; } = glyphCount;

        internal void Take(out GlyphInfo* takenGlyphs, out Rectangle* takenRecs, out Image takenImage)
        {
            ObjectDisposedException.ThrowIf(glyphs == null, this);
            takenGlyphs = glyphs;
            takenRecs = recs;
            takenImage = image;
            glyphs = null;
            recs = null;
            image = default;
        }

        /// <summary>Frees what was never uploaded.</summary>
        public void Dispose()
        {
            if (glyphs == null) return;
            Take(out var g, out var r, out var i);
            Raylib.UnloadFontData(g, GlyphCount);
            Raylib.MemFree(r);
            Raylib.UnloadImage(i);
        }
    }
}
