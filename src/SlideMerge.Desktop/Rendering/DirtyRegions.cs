using Raylib_cs;

namespace SlideMerge.Desktop.Rendering;

/// <summary>
/// The boxes of a frame's changes made into the few rectangles that are drawn again: each one costs a walk of
/// the scene, so boxes that touch or nearly so become one, and many boxes or most of the screen become the screen.
/// </summary>
public static class DirtyRegions
{
    /// <summary>More rectangles than this and the frame draws their union instead.</summary>
    public const int Most = 6;

    /// <summary>Boxes this close (pixels) are drawn as one: two walks cost more than the strip between them.</summary>
    public const float Near = 16;

    /// <summary>Past this share of the screen the changed parts are drawn as the whole screen.</summary>
    public const float WholeShare = 0.6f;

    public static Rectangle? Union(Rectangle? a, Rectangle b) => a is { } r ? Union(r, b) : b;

    public static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        var x1 = MathF.Max(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The overlap of two boxes; an empty box where they do not meet.</summary>
    public static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// The boxes on <paramref name="screen"/>, out to whole pixels and a pixel more (the edges' antialiasing),
    /// merged where they come within <see cref="Near"/> of each other; at most <see cref="Most"/> of them, or the
    /// screen itself. Works in <paramref name="boxes"/>, which it returns.
    /// </summary>
    public static List<Rectangle> Merge(List<Rectangle> boxes, Rectangle screen)
    {
        for (var i = boxes.Count - 1; i >= 0; i--)
        {
            var b = boxes[i];
            var x0 = MathF.Floor(b.X) - 1;
            var y0 = MathF.Floor(b.Y) - 1;
            var x1 = MathF.Ceiling(b.X + b.Width) + 1;
            var y1 = MathF.Ceiling(b.Y + b.Height) + 1;
            var c = Intersect(new Rectangle(x0, y0, x1 - x0, y1 - y0), screen);
            if (c.Width <= 0 || c.Height <= 0 || b.Width <= 0 || b.Height <= 0) boxes.RemoveAt(i);
            else boxes[i] = c;
        }
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < boxes.Count && !merged; i++)
            {
                for (var j = i + 1; j < boxes.Count; j++)
                {
                    if (!Close(boxes[i], boxes[j])) continue;
                    boxes[i] = Union(boxes[i], boxes[j]);
                    boxes.RemoveAt(j);
                    merged = true;
                    break;
                }
            }
        }
        var area = 0f;
        foreach (var b in boxes) area += b.Width * b.Height;
        if (boxes.Count > Most || area > WholeShare * screen.Width * screen.Height)
        {
            var all = boxes[0];
            foreach (var b in boxes) all = Union(all, b);
            boxes.Clear();
            boxes.Add(all.Width * all.Height > WholeShare * screen.Width * screen.Height ? screen : all);
        }
        return boxes;
    }

    private static bool Close(Rectangle a, Rectangle b) =>
        a.X - Near < b.X + b.Width && b.X - Near < a.X + a.Width && a.Y - Near < b.Y + b.Height && b.Y - Near < a.Y + a.Height;
}
