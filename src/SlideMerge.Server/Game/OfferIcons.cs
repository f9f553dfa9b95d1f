using System.Collections.Frozen;
using System.Numerics;

namespace SlideMerge.Server.Game;

/// <summary>
/// The try-play offers' icons that this server serves itself ("offer-icons/NAME.png"): small pictures painted
/// here, so the shipped offers show an icon without any outside address. An offer's icon in the settings is
/// either a full http(s) link, passed on as written, or a link relative to this server, which the list gives
/// the game as a full address on the host the game reached.
/// </summary>
public static class OfferIcons
{
    public const string Folder = "offer-icons";

    /// <summary>Pixels a side: sharp at the size the game shows an icon in a large window.</summary>
    public const int Size = 160;

    private static readonly FrozenDictionary<string, Lazy<byte[]>> Pictures = new Dictionary<string, Func<IconCanvas>>
    {
        ["blocks"] = Blocks,
        ["fruits"] = Fruits,
        ["idioms"] = Idioms,
    }.ToFrozenDictionary(p => p.Key, p => new Lazy<byte[]>(() => p.Value().ToPng()));

    /// <summary>The names of the pictures there are ("blocks", ...).</summary>
    public static IEnumerable<string> Names => Pictures.Keys;

    /// <summary>The PNG of the picture <paramref name="name"/>, or null when there is none.</summary>
    public static byte[]? Png(string name) => Pictures.TryGetValue(name, out var png) ? png.Value : null;

    public static void Map(WebApplication app) =>
        app.MapGet("/" + Folder + "/{file}", (HttpContext http, string file) =>
        {
            if (!file.EndsWith(".png", StringComparison.Ordinal) || Png(file[..^4]) is not { } png) return Results.NotFound();
            http.Response.Headers.CacheControl = "public, max-age=86400";
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return Results.Bytes(png, "image/png");
        });

    /// <summary>
    /// The icon address the game is given: a full http(s) link as it stands, an empty one empty, anything else
    /// taken relative to <paramref name="origin"/> (the address the request came to), or left as it is without one.
    /// </summary>
    public static string Link(string icon, Uri? origin)
    {
        var t = icon.Trim();
        if (t.Length == 0) return "";
        if (t.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || t.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return t;
        return origin is not null && Uri.TryCreate(origin, t, out var full) ? full.AbsoluteUri : t;
    }

    // ---- the pictures --------------------------------------------------------------------------------------

    private static readonly Vector4 Ink = IconCanvas.Rgb(0x5D4037);

    /// <summary>A falling-blocks game: a 3 × 3 stack of coloured blocks with one gap.</summary>
    private static IconCanvas Blocks()
    {
        var c = IconCanvas.Background(IconCanvas.Rgb(0x7986CB), IconCanvas.Rgb(0x3949AB));
        string[] rows = ["Y.R", "YGR", "CGG"];
        var colours = new Dictionary<char, Vector4>
        {
            ['Y'] = IconCanvas.Rgb(0xFFCA28), ['R'] = IconCanvas.Rgb(0xEF5350), ['G'] = IconCanvas.Rgb(0x66BB6A), ['C'] = IconCanvas.Rgb(0x26C6DA),
        };
        const float cell = 38, gap = 6, start = (Size - 3 * cell - 2 * gap) / 2 + cell / 2;
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (!colours.TryGetValue(rows[row][col], out var colour)) continue;
                var centre = new Vector2(start + col * (cell + gap), start + row * (cell + gap));
                c.Fill(p => IconCanvas.Box(p, centre, new Vector2(cell / 2), 8), colour);
                c.Fill(p => IconCanvas.Box(p, centre + new Vector2(0, -9), new Vector2(12, 4), 4), new Vector4(1, 1, 1, 0.35f));
            }
        return c;
    }

    /// <summary>A fruit-matching game: an apple with its stem and leaf.</summary>
    private static IconCanvas Fruits()
    {
        var c = IconCanvas.Background(IconCanvas.Rgb(0xA5D6A7), IconCanvas.Rgb(0x43A047));
        c.Fill(p => IconCanvas.Segment(p, new Vector2(80, 62), new Vector2(84, 34), 4), IconCanvas.Rgb(0x6D4C41));
        c.Fill(p => IconCanvas.Ellipse(p, new Vector2(102, 42), new Vector2(18, 8), -0.5f), IconCanvas.Rgb(0x2E7D32));
        c.Fill(p => MathF.Min(IconCanvas.Circle(p, new Vector2(69, 97), 35), IconCanvas.Circle(p, new Vector2(91, 97), 35)), IconCanvas.Rgb(0xE53935));
        c.Fill(p => IconCanvas.Ellipse(p, new Vector2(58, 84), new Vector2(7, 13), 0.35f), new Vector4(1, 1, 1, 0.4f));
        return c;
    }

    /// <summary>An idiom-chain game: four character tiles joined one after the other.</summary>
    private static IconCanvas Idioms()
    {
        var c = IconCanvas.Background(IconCanvas.Rgb(0xFFCC80), IconCanvas.Rgb(0xF57C00));
        Vector2[] tiles = [new(48, 48), new(112, 48), new(112, 112), new(48, 112)];
        for (var i = 0; i + 1 < tiles.Length; i++)
        {
            var (a, b) = (tiles[i], tiles[i + 1]);
            c.Fill(p => IconCanvas.Segment(p, a, b, 4), IconCanvas.Rgb(0xBF360C));
        }
        foreach (var t in tiles)
        {
            c.Fill(p => IconCanvas.Box(p, t, new Vector2(25), 7), IconCanvas.Rgb(0xFFF8E1));
            c.Fill(p => MathF.Abs(IconCanvas.Box(p, t, new Vector2(25), 7)) - 1.5f, IconCanvas.Rgb(0xD84315));
        }
        // Strokes of simple characters: one, ten, mouth, two.
        var (one, ten, mouth, two) = (tiles[0], tiles[1], tiles[2], tiles[3]);
        c.Fill(p => IconCanvas.Segment(p, one + new Vector2(-13, 0), one + new Vector2(13, 0), 3), Ink);
        c.Fill(p => MathF.Min(IconCanvas.Segment(p, ten + new Vector2(-13, -2), ten + new Vector2(13, -2), 3),
            IconCanvas.Segment(p, ten + new Vector2(0, -14), ten + new Vector2(0, 14), 3)), Ink);
        c.Fill(p => MathF.Abs(IconCanvas.Box(p, mouth, new Vector2(11, 10), 1)) - 3, Ink);
        c.Fill(p => MathF.Min(IconCanvas.Segment(p, two + new Vector2(-9, -7), two + new Vector2(9, -7), 3),
            IconCanvas.Segment(p, two + new Vector2(-14, 8), two + new Vector2(14, 8), 3)), Ink);
        return c;
    }
}
