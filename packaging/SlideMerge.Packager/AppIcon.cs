namespace SlideMerge.Packager;

/// <summary>
/// The game's icon, drawn in code so every size is sharp and the release needs no image editor: a warm
/// rounded square holding a 2x2 grid of tiles, two of them sliding into one (the game's merge), with a
/// white arrow between them. Shapes are signed distances; each pixel is sampled 4x4 times for its edge.
/// </summary>
public static class AppIcon
{
    private readonly record struct Rgba(float R, float G, float B, float A);

    /// <summary>The icon as straight (not premultiplied) RGBA bytes, <paramref name="size"/> pixels square.</summary>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        const int Samples = 4;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // The drawing is laid out on a unit square; (0,0) top left.
                        var u = (x + (sx + 0.5f) / Samples) / size;
                        var v = (y + (sy + 0.5f) / Samples) / size;
                        var c = Shade(u, v);
                        // Averaged premultiplied, so a transparent corner sample adds no colour.
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                var n = Samples * Samples;
                var i = (y * size + x) * 4;
                var alpha = a / n;
                rgba[i] = ToByte(alpha > 0 ? r / a : 0);
                rgba[i + 1] = ToByte(alpha > 0 ? g / a : 0);
                rgba[i + 2] = ToByte(alpha > 0 ? b / a : 0);
                rgba[i + 3] = ToByte(alpha);
            }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static Rgba Shade(float u, float v)
    {
        // The plate: a rounded square with a margin, so launchers' masks do not cut it, in a top-to-bottom
        // gradient from the game's orange to its red.
        var plate = RoundedBox(u, v, 0.5f, 0.5f, 0.44f, 0.44f, 0.11f);
        if (plate > 0) return default;
        var colour = Mix(new Rgba(1f, 0.66f, 0.28f, 1), new Rgba(1f, 0.435f, 0.38f, 1), Math.Clamp((v - 0.06f) / 0.88f, 0, 1));
        // A faint inner rim gives the plate an edge on light and dark backgrounds alike.
        if (plate > -0.012f) colour = Mix(colour, new Rgba(0.75f, 0.28f, 0.2f, 1), 0.55f);

        // Four tiles; the top two are the pair about to merge, the bottom-right one is what they make.
        Rgba[] tiles =
        [
            new(1f, 0.96f, 0.88f, 1), new(1f, 0.96f, 0.88f, 1),
            new(0.49f, 0.84f, 0.65f, 1), new(1f, 0.83f, 0.43f, 1),
        ];
        for (var k = 0; k < 4; k++)
        {
            var cx = k % 2 == 0 ? 0.315f : 0.685f;
            var cy = k / 2 == 0 ? 0.315f : 0.685f;
            var half = k == 3 ? 0.165f : 0.15f;
            // Each tile sits on a soft shadow a little below it.
            var shadow = RoundedBox(u, v, cx, cy + 0.018f, half, half, 0.05f);
            if (shadow < 0.01f) colour = Mix(colour, new Rgba(0.55f, 0.2f, 0.15f, 1), 0.35f * Math.Clamp(1 - (shadow + 0.01f) / 0.02f, 0, 1));
            if (RoundedBox(u, v, cx, cy, half, half, 0.05f) <= 0) colour = tiles[k];
        }

        // The arrow from the left tile to the right one: a shaft and a head, white with a dark outline.
        var arrow = Math.Min(Segment(u, v, 0.36f, 0.315f, 0.62f, 0.315f),
                    Math.Min(Segment(u, v, 0.64f, 0.315f, 0.57f, 0.255f), Segment(u, v, 0.64f, 0.315f, 0.57f, 0.375f)));
        if (arrow < 0.038f) colour = new Rgba(0.58f, 0.23f, 0.16f, 1);
        if (arrow < 0.024f) colour = new Rgba(1, 1, 1, 1);
        return colour;
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Distance from (u,v) to a box centred at (cx,cy) with half sizes (hx,hy) and corner radius r; negative inside.</summary>
    private static float RoundedBox(float u, float v, float cx, float cy, float hx, float hy, float r)
    {
        var qx = MathF.Abs(u - cx) - (hx - r);
        var qy = MathF.Abs(v - cy) - (hy - r);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Distance from (u,v) to the segment from (ax,ay) to (bx,by).</summary>
    private static float Segment(float u, float v, float ax, float ay, float bx, float by)
    {
        float px = u - ax, py = v - ay, dx = bx - ax, dy = by - ay;
        var t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        var ex = px - dx * t;
        var ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}
