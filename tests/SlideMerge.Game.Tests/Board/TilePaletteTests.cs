/*
 * Loads the tile pictures from the game's assets and measures their colours in two ways. For
 * telling tiles apart, Linear and Lab turn each fill into Lab coordinates and DeltaE2000 gives the
 * distance of each pair. For reading the numbers, Contrast compares the relative luminance of the
 * label and the colour under it. The distance formula is itself tested against known pairs, so a
 * palette failure points to the colours and not to the arithmetic.
 */
using SlideMerge.Engine.UI;
using SlideMerge.Game.Board;

namespace SlideMerge.Game.Tests.Board;

/// <summary>
/// The tiles' colours as a player sees them: every value from 2 to 65536 and the red envelope told apart at a
/// glance, and every tile's number readable on its face. Distances are CIEDE2000, the measure of how far
/// apart two colours look; about 2 is the least anyone notices side by side, 10 and more reads as another
/// colour across a board.
/// </summary>
public class TilePaletteTests
{
    private const double AtAGlance = 10;

    /// <summary>
    /// Powers 1 to 16 give the values 2 to 65536, and -1 is the red envelope, which makes 17
    /// labels.
    /// </summary>
    private static readonly string[] Labels =
        [.. Enumerable.Range(1, 16).Select(p => GameResScript.GetNumByK(1L << p)), GameResScript.GetNumByK(-1)];

    /// <summary>
    /// Fails with the label's name when a picture is missing, instead of with a null reference
    /// later on.
    /// </summary>
    private static SpriteArt ArtOf(string label)
    {
        var sprites = GameAssets.LoadSprites(GameAssets.FindDirectory());
        var sprite = sprites.Get(GameResScript.SpritePrefix + label);
        Assert.True(sprite != null, "no tile picture for " + label);
        return sprite.Art;
    }

    [Fact]
    public void EveryTwoTileValuesLookLikeDifferentColours()
    {
        // Checked first because a repeated label would make ToDictionary throw and would mean two
        // values share one picture.
        Assert.Equal(17, Labels.Distinct().Count());
        var fills = Labels.ToDictionary(l => l, l => ArtOf(l).Fill);
        var close = new List<string>();
        // The inner loop takes just the labels after a, so each of the 136 pairs is measured once.
        // Close pairs are collected, and one failure lists them all.
        foreach (var a in Labels)
            foreach (var b in Labels.SkipWhile(x => x != a).Skip(1))
            {
                var d = DeltaE2000(fills[a], fills[b]);
                if (d < AtAGlance) close.Add($"{a}/{b}: {d:0.0}");
            }
        Assert.True(close.Count == 0, "tiles too alike: " + string.Join(", ", close));
    }

    [Theory]
    [MemberData(nameof(AllLabels))]
    public void EveryTileNumberStandsOutFromItsFace(string label)
    {
        var art = ArtOf(label);
        // The envelope's sign sits on its seal, the other numbers on the tile itself.
        var under = art.Shape == SpriteShape.Envelope ? art.Fill2 ?? art.Fill : art.Fill;
        var ratio = Contrast(art.LabelColor, under);
        Assert.True(ratio >= 3, $"{label}: its number has a contrast of {ratio:0.00} with its face");
    }

    public static TheoryData<string> AllLabels => new(Labels);

    [Theory]
    // Pairs as far apart as the measure's published test data (Sharma, Wu and Dalal 2005) has them.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    public void TheMeasureAgreesWithItsPublishedPairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);

    private static double DeltaE2000(Rgba x, Rgba y) => DeltaE2000(Lab(x), Lab(y));

    /// <summary>
    /// Undoes the sRGB curve. Bytes up to 10 (10 / 255 is about 0.039) take the straight part,
    /// larger ones the power curve.
    /// </summary>
    private static double Linear(byte c)
    {
        var v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    private static (double L, double A, double B) Lab(Rgba c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // The divisors here and for z are the white point, so pure white comes out near L 100 with
        // A and B close to 0.
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        // The straight line replaces the cube root near black, where the root is too steep. For t
        // = 0 it gives 16 / 116, which makes L exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double d) => d * Math.PI / 180;
        static double Deg(double r) => r * 180 / Math.PI;
        var c1 = Math.Sqrt(p.A * p.A + p.B * p.B);
        var c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        var cm7 = Math.Pow((c1 + c2) / 2, 7);
        // Stretches the A axis for greyish colours: g is 0.5 at zero chroma and falls toward 0 as
        // chroma grows.
        var g = 0.5 * (1 - Math.Sqrt(cm7 / (cm7 + Math.Pow(25, 7))));
        var a1 = (1 + g) * p.A;
        var a2 = (1 + g) * q.A;
        var c1p = Math.Sqrt(a1 * a1 + p.B * p.B);
        var c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        // A pure grey has no hue and gets 0. For other colours the angle is brought into the range
        // 0 to 360.
        var h1 = c1p == 0 ? 0 : (Deg(Math.Atan2(p.B, a1)) + 360) % 360;
        var h2 = c2p == 0 ? 0 : (Deg(Math.Atan2(q.B, a2)) + 360) % 360;
        var dl = q.L - p.L;
        var dc = c2p - c1p;
        // Takes the short way round the hue circle: from 350 to 10 the difference is -340, and
        // adding 360 gives 20.
        var dh = c1p * c2p == 0 ? 0 : Math.Abs(h2 - h1) <= 180 ? h2 - h1 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 + 360;
        var dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        var lm = (p.L + q.L) / 2;
        var cmp = (c1p + c2p) / 2;
        // The mean also follows the short way: 350 and 10 give (360 - 360) / 2 = 0, not 180. If
        // one colour is grey, the sum is simply the other's hue.
        var hm = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        var t = 1 - 0.17 * Math.Cos(Rad(hm - 30)) + 0.24 * Math.Cos(Rad(2 * hm)) + 0.32 * Math.Cos(Rad(3 * hm + 6)) - 0.20 * Math.Cos(Rad(4 * hm - 63));
        // Largest at hue 275, in the blues, and fading quickly to either side; through rt it
        // couples the chroma and hue differences there.
        var dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        var cmp7 = Math.Pow(cmp, 7);
        var rc = 2 * Math.Sqrt(cmp7 / (cmp7 + Math.Pow(25, 7)));
        // Lightness differences weigh most around L 50, where sl is 1; at L 100 it is about 1.75.
        var sl = 1 + 0.015 * (lm - 50) * (lm - 50) / Math.Sqrt(20 + (lm - 50) * (lm - 50));
        var sc = 1 + 0.045 * cmp;
        var sh = 1 + 0.015 * cmp * t;
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dl / sl, 2) + Math.Pow(dc / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dc / sc) * (dH / sh));
    }

    private static double RelativeLuminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>The contrast ratio of two colours (1 to 21), as accessibility guidelines measure text on its ground.</summary>
    private static double Contrast(Rgba a, Rgba b)
    {
        // Max and Min make the order of the colours irrelevant. Adding 0.05 keeps the divisor
        // above zero: white on black gives 1.05 / 0.05 = 21.
        var (la, lb) = (RelativeLuminance(a), RelativeLuminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
