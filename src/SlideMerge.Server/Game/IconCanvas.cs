using System.Numerics;

namespace SlideMerge.Server.Game;

/// <summary>
/// A square picture painted from shapes given as distance functions (negative inside, in pixels): each
/// pixel takes as much of a shape's colour as the shape covers of it, so edges come out smooth. The
/// picture is a rounded square, transparent outside its corners, like an app icon.
/// </summary>
internal sealed class IconCanvas
{
    private const int N = OfferIcons.Size;
    private const float Corner = N * 0.22f;

    private readonly Vector4[] pixels = new Vector4[N * N];

    public static Vector4 Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1);

    /// <summary>A canvas filled with a gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static IconCanvas Background(Vector4 top, Vector4 bottom)
    {
        var c = new IconCanvas();
        for (var y = 0; y < N; y++)
        {
            var row = Vector4.Lerp(top, bottom, (y + 0.5f) / N);
            Array.Fill(c.pixels, row, y * N, N);
        }
        return c;
    }

    /// <summary>Paints <paramref name="colour"/> (its alpha as opacity) where <paramref name="distance"/> is inside.</summary>
    public void Fill(Func<Vector2, float> distance, Vector4 colour)
    {
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var cover = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0, 1) * colour.W;
                if (cover <= 0) continue;
                ref var p = ref pixels[y * N + x];
                p = new Vector4(Vector3.Lerp(new Vector3(p.X, p.Y, p.Z), new Vector3(colour.X, colour.Y, colour.Z), cover), 1);
            }
    }

    public byte[] ToPng()
    {
        var rgba = new byte[N * N * 4];
        var half = new Vector2(N / 2f);
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var p = pixels[y * N + x];
                var alpha = Math.Clamp(0.5f - Box(new Vector2(x + 0.5f, y + 0.5f), half, half, Corner), 0, 1);
                var i = (y * N + x) * 4;
                rgba[i] = Byte(p.X);
                rgba[i + 1] = Byte(p.Y);
                rgba[i + 2] = Byte(p.Z);
                rgba[i + 3] = Byte(alpha);
            }
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, N, N, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    // ---- distances -------------------------------------------------------------------------------------------

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>A box of half-size <paramref name="half"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/> with round ends, <paramref name="halfWidth"/> either side.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab) - halfWidth;
    }

    /// <summary>An ellipse of radii <paramref name="radii"/> turned by <paramref name="angle"/> radians (close enough near its edge).</summary>
    public static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii, float angle)
    {
        var d = Vector2.Transform(p - centre, Matrix3x2.CreateRotation(-angle));
        return (Vector2.Divide(d, radii).Length() - 1) * MathF.Min(radii.X, radii.Y);
    }
}
