using System.Numerics;
using Raylib_cs;
using SlideMerge.Desktop.Fonts;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using EngineImage = SlideMerge.Engine.UI.Image;
using EngineText = SlideMerge.Engine.UI.Text;
using EngineTexture = SlideMerge.Engine.UI.Texture;

namespace SlideMerge.Desktop.Rendering;

/// <summary>
/// Draws the scene tree: parents before children, children in order, each object in its own
/// rotated and scaled frame. Art comes from the sprite recipes, text from the game font.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GameFont font;
    /// <summary>
    /// Engine textures whose RendererHandle was filled in here. An entry stays until Dispose, which
    /// unloads from this list.
    /// </summary>
    private readonly List<EngineTexture> uploaded = new();

    /// <summary>Textures held on the GPU (the soak watches that it does not grow).</summary>
    public int TextureCount => uploaded.Count;
    /// <summary>
    /// Set at the start of Draw; DrawObject and DrawArt take the pixel scale from it, so they work
    /// only within a Draw.
    /// </summary>
    private CanvasView view;
    /// <summary>
    /// Clip boxes of the masks around the current object, in screen pixels. The top one is already
    /// cut to all those below it.
    /// </summary>
    private readonly Stack<Rectangle> scissors = new();

    public SceneRenderer(GameFont font)
    {
        this.font = font;
    }

    public void Draw(Scene scene, CanvasView canvasView) => Draw(scene, canvasView, null);

    /// <summary>
    /// Draws the scene; with <paramref name="clip"/> (framebuffer pixels) only that part of the picture, and
    /// only the objects <see cref="Changes"/> found there.
    /// </summary>
    public void Draw(Scene scene, CanvasView canvasView, Rectangle? clip)
    {
        view = canvasView;
        scissors.Clear();
        onTop.Clear();
        this.clip = clip;
        if (clip is { } c) PushScissor(c);
        foreach (var child in scene.Root.Children) DrawObject(child, Matrix3x2.Identity, deferring: true);
        // Objects marked to draw on top come after everything else, in tree order.
        for (var i = 0; i < onTop.Count; i++) DrawObject(onTop[i].Object, onTop[i].Parent, deferring: false);
        if (clip != null) PopScissor();
        this.clip = null;
    }

    private Rectangle? clip;

    /// <summary>
    /// Objects put off during the walk, each with its parent's world matrix. Drawing one can append
    /// more, since its children are walked with deferring on again. Draw therefore loops by index
    /// against the live count; a foreach would throw once the list changed.
    /// </summary>
    private readonly List<(SceneObject Object, Matrix3x2 Parent)> onTop = new();

    /// <summary>
    /// A digest of everything <see cref="Draw"/> reads: the same value means the same picture, so the
    /// window need not draw it again. Walks the tree without drawing, a few microseconds.
    /// </summary>
    public int Signature(Scene scene, CanvasView canvasView)
    {
        // HashCode is seeded anew in each process, so signatures can be compared only within one
        // run. The order of the additions matters as well.
        var h = new HashCode();
        h.Add(canvasView);
        foreach (var child in scene.Root.Children) AddToSignature(ref h, child);
        // Glyphs added to the atlas re-place every character drawn.
        h.Add(font.RebuildCount);
        return h.ToHashCode();
    }

    private static void AddToSignature(ref HashCode h, SceneObject o)
    {
        h.Add(o.ActiveSelf);
        if (!o.ActiveSelf) return;
        h.Add(o.LocalPosition);
        h.Add(o.LocalScale);
        h.Add(o.LocalRotationZ);
        h.Add(o.Size);
        AddComponents(ref h, o);
        h.Add(o.Children.Count);
        foreach (var child in o.Children) AddToSignature(ref h, child);
    }

    /// <summary>What an object drew in the picture last drawn: its drawing's digest and the screen box it covers.</summary>
    private sealed class KeptObject
    {
        public int Digest;
        public Rectangle Bounds;
        public int Walk;
        public int Order;
    }

    private readonly Dictionary<SceneObject, KeptObject> kept = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rectangle> changed = new();
    private readonly Stack<Rectangle> masks = new();
    private int walk;
    private int order;
    private int lastOrder;
    private CanvasView keptView;
    private int keptBuilds = -1;

    /// <summary>
    /// The parts of the screen (framebuffer pixels, top left origin, whole pixels) where this frame's picture
    /// differs from the one drawn before: every object whose drawing changed, with where it was and where it
    /// is now, and every object gone. The whole screen when <paramref name="whole"/>, when the view changed
    /// or the font's atlas was rebuilt. Empty when nothing changed. Call it for every picture drawn, before
    /// <see cref="Draw(Scene, CanvasView, Rectangle?)"/>, which passes over objects outside its clip by it.
    /// </summary>
    public IReadOnlyList<Rectangle> Changes(Scene scene, CanvasView canvasView, bool whole)
    {
        view = canvasView;
        walk++;
        order = 0;
        lastOrder = -1;
        changed.Clear();
        masks.Clear();
        onTop.Clear();
        whole |= canvasView != keptView || font.RebuildCount != keptBuilds;
        keptView = canvasView;
        keptBuilds = font.RebuildCount;
        foreach (var child in scene.Root.Children) Track(child, Matrix3x2.Identity, deferring: true);
        for (var i = 0; i < onTop.Count; i++) Track(onTop[i].Object, onTop[i].Parent, deferring: false);
        onTop.Clear();
        List<SceneObject>? gone = null;
        foreach (var (o, k) in kept)
        {
            if (k.Walk == walk) continue;
            changed.Add(k.Bounds);
            (gone ??= new()).Add(o);
        }
        if (gone != null) foreach (var o in gone) kept.Remove(o);
        var screen = new Rectangle(0, 0, canvasView.ScreenWidth, canvasView.ScreenHeight);
        if (whole)
        {
            changed.Clear();
            changed.Add(screen);
            return changed;
        }
        return DirtyRegions.Merge(changed, screen);
    }

    private void Track(SceneObject o, Matrix3x2 parent, bool deferring)
    {
        if (!Enter(o, parent, deferring, out var p, out var masked, out _)) return;
        if (Bounds(o, p) is { } bounds)
        {
            var h = new HashCode();
            h.Add(p.Center);
            h.Add(p.Rotation);
            h.Add(p.Width);
            h.Add(p.Height);
            h.Add(p.Spread);
            h.Add(masks.Count > 0 ? masks.Peek() : default);
            AddComponents(ref h, o);
            var digest = h.ToHashCode();
            if (!kept.TryGetValue(o, out var k))
            {
                kept[o] = new KeptObject { Digest = digest, Bounds = bounds, Walk = walk, Order = order++ };
                changed.Add(bounds);
            }
            else
            {
                // Drawn before an object it came after last time (the two changed places in the drawing order):
                // where they overlap the picture is another, so this one is drawn again. Objects come and go
                // between others without moving them in the order.
                var reordered = k.Order < lastOrder;
                lastOrder = Math.Max(lastOrder, k.Order);
                k.Order = order++;
                if (k.Digest != digest || reordered)
                {
                    changed.Add(k.Bounds);
                    changed.Add(bounds);
                    k.Digest = digest;
                    k.Bounds = bounds;
                }
                k.Walk = walk;
            }
        }
        if (masked)
        {
            var r = MaskRect(p);
            masks.Push(masks.Count > 0 ? DirtyRegions.Intersect(r, masks.Peek()) : r);
        }
        foreach (var child in o.Children) Track(child, p.World, deferring: true);
        if (masked) masks.Pop();
    }

    /// <summary>
    /// The screen box an object's own drawing stays inside, or null when it has nothing to draw. Shapes reach
    /// a little past their box (shadows, seals, shoulders), text as far as its lines run and its glyphs hang.
    /// </summary>
    private Rectangle? Bounds(SceneObject o, in Placement p)
    {
        Rectangle? local = null;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case EngineImage or RawImage:
                    var r = PictureRect(p);
                    var pad = 0.25f * MathF.Max(r.Width, r.Height) + 2;
                    local = DirtyRegions.Union(local, new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad));
                    break;
                case EngineText txt when txt.Content.Length > 0:
                    local = DirtyRegions.Union(local, TextBox(txt, p.Rect, p.PixelsPerUnit));
                    break;
            }
        }
        if (local is not { } box) return null;
        // Under a mask it draws nothing past the mask's box.
        var turned = Turn(box, p);
        return masks.Count > 0 ? DirtyRegions.Intersect(turned, masks.Peek()) : turned;
    }

    /// <summary>A box around the object's centre, turned with it, as an upright screen box.</summary>
    private static Rectangle Turn(Rectangle box, in Placement p)
    {
        if (MathF.Abs(p.Rotation) < 0.01f) return new Rectangle(p.Center.X + box.X, p.Center.Y + box.Y, box.Width, box.Height);
        var a = -p.Rotation * MathF.PI / 180;
        var (sin, cos) = MathF.SinCos(a);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (x, y) in new[] { (box.X, box.Y), (box.X + box.Width, box.Y), (box.X, box.Y + box.Height), (box.X + box.Width, box.Y + box.Height) })
        {
            var tx = x * cos - y * sin;
            var ty = x * sin + y * cos;
            x0 = MathF.Min(x0, tx);
            y0 = MathF.Min(y0, ty);
            x1 = MathF.Max(x1, tx);
            y1 = MathF.Max(y1, ty);
        }
        return new Rectangle(p.Center.X + x0, p.Center.Y + y0, x1 - x0, y1 - y0);
    }

    /// <summary>Where <see cref="DrawText"/> puts a text's lines, with room for outlines, bold strokes and hanging glyphs.</summary>
    private Rectangle TextBox(EngineText txt, Rectangle rect, float pixelsPerUnit)
    {
        var size = txt.FontSize * pixelsPerUnit;
        if (size < 2) return rect;
        var layout = LayoutOf(txt, size);
        var total = size * txt.LineSpacing * (layout.Lines.Count - 1) + size;
        var widest = layout.LineWidths.Length == 0 ? 0 : layout.LineWidths.Max();
        var (h, v) = Alignment(txt.Align);
        var x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - widest) / 2, _ => rect.X + rect.Width - widest };
        var y = v switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Y + rect.Height - total };
        var pad = size * 0.5f + 2;
        return new Rectangle(x - pad, y - pad, widest + 2 * pad, total + 2 * pad);
    }

    private static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>What an object's components draw, or change in how it and its children are drawn.</summary>
    private static void AddComponents(ref HashCode h, SceneObject o)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case EngineImage img:
                    h.Add(1);
                    h.Add(img.Sprite);
                    h.Add(img.Color);
                    h.Add(img.FillMethod);
                    h.Add(img.FillAmount);
                    h.Add(img.Grey);
                    break;
                case RawImage raw:
                    h.Add(2);
                    h.Add(raw.Texture);
                    h.Add(raw.Color);
                    break;
                case EngineText txt:
                    h.Add(3);
                    h.Add(txt.Content);
                    h.Add(txt.Color);
                    h.Add(txt.FontSize);
                    h.Add(txt.Align);
                    h.Add(txt.RichText);
                    h.Add(txt.Wrap);
                    h.Add(txt.LineSpacing);
                    h.Add(txt.Bold);
                    h.Add(txt.Outline);
                    break;
                case Button b:
                    h.Add(4);
                    h.Add(b.IsPressed);
                    h.Add(b.IsHovered);
                    h.Add(b.Interactable);
                    break;
                case RectMask:
                    h.Add(5);
                    break;
                case DrawOnTop:
                    h.Add(6);
                    break;
            }
        }
    }

    /// <summary>Where an object lands on screen: its world matrix and its upright box around a centre, turned by a rotation.</summary>
    private readonly record struct Placement(Matrix3x2 World, Vector2 Center, float Rotation, float Width, float Height, float PixelsPerUnit, bool Spread)
    {
        public Rectangle Rect => new(-Width / 2, -Height / 2, Width, Height);
    }

    /// <summary>The components that change how an object is drawn, read in one pass.</summary>
    private static (bool DrawOnTop, bool Masked, Button? Button) Traits(SceneObject o)
    {
        bool drawOnTop = false, masked = false;
        Button? button = null;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case DrawOnTop: drawOnTop = true; break;
                case RectMask: masked = true; break;
                case Button b: button ??= b; break;
            }
        }
        return (drawOnTop, masked, button);
    }

    /// <summary>The object's placement under <paramref name="parent"/>; false when a zero scale hides it and everything under it.</summary>
    private bool Place(SceneObject o, Matrix3x2 parent, Button? button, out Placement placement)
    {
        var local = Matrix3x2.CreateScale(o.LocalScale.X, o.LocalScale.Y)
            * Matrix3x2.CreateRotation(o.LocalRotationZ * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(o.LocalPosition.X, o.LocalPosition.Y);
        // A pressed button sinks a little, with its label and everything on it: every button shows it was
        // taken, whatever its picture (a label alone, an icon, a tinted box).
        if (button is { IsPressed: true, Interactable: true }) local = Matrix3x2.CreateScale(PressedScale) * local;
        var world = local * parent;
        var sx = new Vector2(world.M11, world.M12).Length();
        var sy = new Vector2(world.M21, world.M22).Length();
        // A zero scale hides an object and everything under it (an empty tile).
        if (sx < 1e-4f || sy < 1e-4f)
        {
            placement = default;
            return false;
        }
        var rotation = MathF.Atan2(world.M12, world.M11) * 180f / MathF.PI;
        var center = view.ToScreen(Vector2.Transform(Vector2.Zero, world));
        // Upright objects sit on whole pixels: text drawn at its own size stays as sharp as it was rasterised.
        if (MathF.Abs(rotation) < 0.01f) center = new Vector2(MathF.Round(center.X), MathF.Round(center.Y));
        var w = o.Size.X * sx * view.Scale;
        var h = o.Size.Y * sy * view.Scale;
        // A backdrop or a dim layer as large as the canvas goes on over the narrow strips beside it, so they
        // are neither bars nor left bright beside a dimmed dialog.
        var spread = view.NarrowStrips && MathF.Abs(rotation) < 0.01f && view.CoversCanvas(center, w, h);
        placement = new Placement(world, center, rotation, w, h, sy * view.Scale, spread);
        return true;
    }

    private Rectangle PictureRect(in Placement p) =>
        p.Spread ? new Rectangle(-p.Center.X, -p.Center.Y, view.ScreenWidth, view.ScreenHeight) : p.Rect;

    /// <summary>
    /// The walk's step into one object, the same for <see cref="Changes"/> and the drawing, so that both see the same
    /// objects in the same order: an inactive one is passed over, one drawn on top waits for the end of the walk, one
    /// with no room on the screen is not placed. False when the object is not walked into now.
    /// </summary>
    private bool Enter(SceneObject o, Matrix3x2 parent, bool deferring, out Placement p, out bool masked, out Button? button)
    {
        p = default;
        masked = false;
        button = null;
        if (!o.ActiveSelf) return false;
        (var drawOnTop, masked, button) = Traits(o);
        if (deferring && drawOnTop)
        {
            onTop.Add((o, parent));
            return false;
        }
        return Place(o, parent, button, out p);
    }

    // The screen box an object with a mask clips its children to.
    private static Rectangle MaskRect(in Placement p) => new(p.Center.X - p.Width / 2, p.Center.Y - p.Height / 2, p.Width, p.Height);

    private void DrawObject(SceneObject o, Matrix3x2 parent, bool deferring = true)
    {
        if (!Enter(o, parent, deferring, out var p, out var masked, out var button)) return;

        // Drawing a part of the picture: what lies wholly outside it is passed over (its children need not be).
        var outside = clip is { } c && (!kept.TryGetValue(o, out var k) || !Overlaps(k.Bounds, c));
        if (!outside)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(p.Center.X, p.Center.Y, 0);
            Rlgl.Rotatef(-p.Rotation, 0, 0, 1);
            var rect = p.Rect;
            var pictureRect = PictureRect(p);
            foreach (var comp in o.Components)
            {
                switch (comp)
                {
                    case EngineImage img: DrawImage(img, pictureRect, button); break;
                    case RawImage raw: DrawRaw(raw, pictureRect); break;
                    case EngineText txt: DrawText(txt, rect, p.PixelsPerUnit); break;
                }
            }
            Rlgl.PopMatrix();
        }

        if (masked) PushScissor(MaskRect(p));
        foreach (var child in o.Children) DrawObject(child, p.World);
        if (masked) PopScissor();
    }

    private void PushScissor(Rectangle r)
    {
        if (scissors.Count > 0) r = DirtyRegions.Intersect(r, scissors.Peek());
        scissors.Push(r);
        WindowPixels.Clip((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private void PopScissor()
    {
        scissors.Pop();
        WindowPixels.EndClip();
        if (scissors.Count > 0)
        {
            var r = scissors.Peek();
            WindowPixels.Clip((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    private void DrawImage(EngineImage img, Rectangle rect, Button? button)
    {
        var tint = img.Color;
        // Pressed is tested first, so a button that is both pressed and not interactable gets the
        // pressed shade.
        if (button is { } b && (b.IsPressed || !b.Interactable)) tint = tint.Multiply(b.IsPressed ? new Rgba(215, 215, 215) : new Rgba(170, 170, 170));
        if (tint.A == 0) return;
        // A button under the resting pointer comes forward a little: lighter, whatever its colours.
        lifted = button is { IsHovered: true, IsPressed: false, Interactable: true };
        // Col reads the flag for whatever colour it converts, so it is cleared even when drawing
        // throws; otherwise later text and pictures would come out lighter too.
        try { DrawImageArt(img, rect, tint); }
        finally { lifted = false; }
    }

    /// <summary>Set while a hovered button's picture is drawn: every colour of it is taken towards white.</summary>
    private static bool lifted;

    private const float HoverLift = 0.18f;

    /// <summary>The size of a pressed button against its resting size.</summary>
    public const float PressedScale = 0.93f;

    private void DrawImageArt(EngineImage img, Rectangle rect, Rgba tint)
    {
        // An amount from 0.999 up counts as full and takes the plain path at the end; one up to
        // 0.001 draws nothing.
        if (img.FillMethod != FillMethod.None && img.FillAmount < 0.999f)
        {
            if (img.FillAmount <= 0.001f) return;
            if (img.FillMethod == FillMethod.Radial360)
            {
                // A radial fill is a plain sector in the art's first colour, without its shape,
                // border or label. It starts at the top, -90 degrees, and runs clockwise: an
                // amount of 0.25 covers -90 to 0, the upper right quarter.
                var c = Col(Art(img).Fill.Multiply(tint), img.Grey);
                Raylib.DrawCircleSector(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), MathF.Min(rect.Width, rect.Height) / 2,
                    -90, -90 + 360 * img.FillAmount, Arc(MathF.Min(rect.Width, rect.Height) / 2, 360 * img.FillAmount, 48), c);
                return;
            }
            // Horizontal grows from the left edge, and the remaining case from the bottom: an
            // amount of 0.25 in a box at y 0 with height 40 gives y 30 and height 10.
            var clip = img.FillMethod == FillMethod.Horizontal
                ? rect with { Width = rect.Width * img.FillAmount }
                : rect with { Y = rect.Y + rect.Height * (1 - img.FillAmount), Height = rect.Height * img.FillAmount };
            // A partly filled bar is the picture drawn into the filled part of its box.
            DrawArt(Art(img), clip, tint, img.Grey, fullRect: rect);
            return;
        }
        DrawArt(Art(img), rect, tint, img.Grey, fullRect: rect);
    }

    // How far a curve drawn as straight segments may stray from the true one, in pixels: well under what
    // the 4x multisampling resolves, so the picture is the same as with many more segments.
    private const float CurveError = 0.2f;

    /// <summary>
    /// Segments for an arc of <paramref name="degrees"/> at <paramref name="radius"/> pixels: as few as keep it
    /// within <see cref="CurveError"/>, at most <paramref name="most"/> (what the shape always had). Every
    /// segment is a triangle the GL driver sets up on this thread, and a small corner drawn with sixteen
    /// costs as much as a large one.
    /// </summary>
    internal static int Arc(float radius, float degrees, int most)
    {
        // Needed before the arc cosine below, whose argument would drop under -1 for a radius
        // smaller than half the error.
        if (radius <= CurveError) return Math.Min(4, most);
        // A chord spanning the angle a strays from its arc by radius × (1 - cos(a / 2)); solved
        // for a. Radius 10 allows steps of about 22.96 degrees, so a full circle takes 16 segments
        // and a 90-degree corner 4.
        var step = 2 * MathF.Acos(1 - CurveError / radius) * 180 / MathF.PI;
        return Math.Clamp((int)MathF.Ceiling(MathF.Abs(degrees) / step), Math.Min(4, most), most);
    }

    /// <summary>raylib's DrawCircle (a full sector at whole-pixel centre), with only the segments its size needs instead of 36.</summary>
    private static void Circle(int x, int y, float radius, Color color) =>
        Raylib.DrawCircleSector(new Vector2(x, y), radius, 0, 360, Arc(radius, 360, 36), color);

    /// <summary>Segments per corner of a rounded rectangle (raylib's radius: roundness times half the shorter side).</summary>
    private static int Corner(float minSide, float roundness, int most) => Arc(minSide * roundness / 2, 90, most);

    /// <summary>
    /// An image without a sprite, or whose sprite has no art, is drawn as a plain rectangle.
    /// </summary>
    private static SpriteArt Art(EngineImage img) => img.Sprite?.Art ?? PlainArt;

    /// <summary>
    /// One instance serves all such images, so it must not be modified.
    /// </summary>
    private static readonly SpriteArt PlainArt = new() { Shape = SpriteShape.Rect };

    private void DrawArt(SpriteArt art, Rectangle r, Rgba tint, bool grey, Rectangle fullRect)
    {
        var fill = Col(art.Fill.Multiply(tint), grey);
        var fill2 = Col((art.Fill2 ?? art.Fill).Multiply(tint), grey);
        var minSide = MathF.Min(r.Width, r.Height);
        var roundness = Math.Clamp(art.Roundness * 2f, 0f, 1f);
        var cx = r.X + r.Width / 2;
        var cy = r.Y + r.Height / 2;
        switch (art.Shape)
        {
            case SpriteShape.Rect:
                if (art.Fill2 != null) Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), fill, fill2);
                else Raylib.DrawRectangleRec(r, fill);
                break;
            case SpriteShape.RoundRect:
                if (art.Fill2 != null)
                {
                    // A lip of the darker colour under a lighter face: the look of a raised button.
                    Raylib.DrawRectangleRounded(r, roundness, Corner(minSide, roundness, 16), fill2);
                    Raylib.DrawRectangleRounded(r with { Height = r.Height * 0.9f }, roundness, Corner(minSide, roundness, 16), fill);
                }
                else
                {
                    Raylib.DrawRectangleRounded(r, roundness, Corner(minSide, roundness, 16), fill);
                }
                break;
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)cx, (int)cy, r.Width / 2, r.Height / 2, fill);
                break;
            case SpriteShape.Ring:
                Raylib.DrawRing(new Vector2(cx, cy), minSide * 0.42f, minSide * 0.5f, 0, 360, Arc(minSide * 0.5f, 360, 48), fill);
                break;
            case SpriteShape.Envelope:
                DrawEnvelope(art, r, tint, grey, roundness, minSide, cx, fill, fill2);
                break;
            case SpriteShape.Triangle:
                Raylib.DrawTriangle(new Vector2(cx, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height), fill);
                break;
            case SpriteShape.Wheel:
                var slices = art.Slices.Count > 0 ? art.Slices : new[] { art.Fill };
                var step = 360f / slices.Count;
                for (var i = 0; i < slices.Count; i++)
                {
                    Raylib.DrawCircleSector(new Vector2(cx, cy), minSide / 2, -90 + i * step, -90 + (i + 1) * step, Arc(minSide / 2, step, 24), Col(slices[i].Multiply(tint), grey));
                }
                var wc = new Vector2(cx, cy);
                var radius = minSide / 2;
                for (var i = 0; i < slices.Count; i++)
                {
                    var a = (-90 + i * step) * MathF.PI / 180;
                    Raylib.DrawLineEx(wc, wc + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.95f, MathF.Max(1, radius * 0.015f), Col(new Rgba(255, 255, 255, 170).Multiply(tint), grey));
                }
                Raylib.DrawRing(wc, radius * 0.9f, radius, 0, 360, Arc(radius, 360, 64), Col(Darken(art.Fill2 ?? new Rgba(198, 40, 40), 1f).Multiply(tint), grey));
                // Lamps round the rim, alternately lit: the look of a fairground wheel.
                for (var i = 0; i < 16; i++)
                {
                    var a = i * MathF.Tau / 16;
                    var lamp = wc + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.95f;
                    Raylib.DrawCircleSector(lamp, radius * 0.035f, 0, 360, Arc(radius * 0.035f, 360, 16),
                        Col((i % 2 == 0 ? new Rgba(255, 241, 118) : Rgba.White).Multiply(tint), grey));
                }
                if (art.SliceLabels.Count > 0)
                {
                    var labelSize = radius * 0.15f;
                    for (var i = 0; i < slices.Count; i++)
                    {
                        var label = art.SliceLabels[i % art.SliceLabels.Count];
                        var mid = -90 + (i + 0.5f) * step;
                        var a = mid * MathF.PI / 180;
                        var at = wc + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.64f;
                        var m = font.Measure(label, labelSize, 0);
                        // Read from the hub outwards: each prize stands upright in its own slice.
                        font.Draw(label, at, m / 2, mid + 90, labelSize, 0, Col(new Rgba(0, 0, 0, 60).Multiply(tint), grey));
                        font.Draw(label, at - new Vector2(1, 1), m / 2, mid + 90, labelSize, 0, Col(art.LabelColor.Multiply(tint), grey));
                    }
                }
                Raylib.DrawCircleSector(wc, radius * 0.16f, 0, 360, Arc(radius * 0.16f, 360, 32), Col(new Rgba(198, 40, 40).Multiply(tint), grey));
                Raylib.DrawCircleSector(wc, radius * 0.12f, 0, 360, Arc(radius * 0.12f, 360, 32), Col(new Rgba(255, 213, 79).Multiply(tint), grey));
                break;
            case SpriteShape.Tree:
                DrawTree(art, r, tint, grey, minSide, cx, fill, fill2);
                break;
            case SpriteShape.Coin:
                DrawCoin(art, new Vector2(cx, cy), minSide / 2, tint, grey, fill, fill2);
                break;
            case SpriteShape.TickBadge:
                var br = minSide / 2;
                Raylib.DrawCircleSector(new Vector2(cx, cy + br * 0.06f), br, 0, 360, Arc(br, 360, 48), Col(Darken(art.Fill2 ?? art.Fill, 0.8f).Multiply(tint), grey));
                Raylib.DrawCircleSector(new Vector2(cx, cy), br * 0.97f, 0, 360, Arc(br, 360, 48), fill2);
                Raylib.DrawCircleSector(new Vector2(cx, cy), br * 0.86f, 0, 360, Arc(br, 360, 48), fill);
                // A soft light on the upper half: the badge is domed, not flat.
                Raylib.DrawCircleSector(new Vector2(cx, cy - br * 0.12f), br * 0.7f, 200, 340, Arc(br * 0.7f, 140, 24), Col(new Rgba(255, 255, 255, 46).Multiply(tint), grey));
                DrawTick(new Vector2(cx, cy), br * 0.9f, Col(Rgba.White.Multiply(tint), grey));
                break;
            case SpriteShape.Check:
                DrawTick(new Vector2(cx, cy), minSide / 2, fill);
                break;
            case SpriteShape.Cross:
                var ct = MathF.Max(2, minSide * 0.14f);
                Raylib.DrawLineEx(new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.2f), new Vector2(r.X + r.Width * 0.8f, r.Y + r.Height * 0.8f), ct, fill);
                Raylib.DrawLineEx(new Vector2(r.X + r.Width * 0.8f, r.Y + r.Height * 0.2f), new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.8f), ct, fill);
                break;
            case SpriteShape.Heart:
                var hr = minSide * 0.27f;
                Circle((int)(cx - hr * 0.9f), (int)(r.Y + r.Height * 0.38f), hr, fill);
                Circle((int)(cx + hr * 0.9f), (int)(r.Y + r.Height * 0.38f), hr, fill);
                Raylib.DrawTriangle(new Vector2(cx - hr * 1.85f, r.Y + r.Height * 0.45f), new Vector2(cx, r.Y + r.Height * 0.92f), new Vector2(cx + hr * 1.85f, r.Y + r.Height * 0.45f), fill);
                break;
            case SpriteShape.Face:
                Circle((int)cx, (int)cy, minSide / 2, fill);
                // Shoulders: the upper half of a disc, narrow enough to stay inside the round face.
                Raylib.DrawCircleSector(new Vector2(cx, r.Y + r.Height * 0.9f), minSide * 0.3f, 180, 360, Arc(minSide * 0.3f, 180, 32), fill2);
                Circle((int)cx, (int)(r.Y + r.Height * 0.4f), minSide * 0.19f, fill2);
                break;
        }
        if (art.Border is Rgba border && art.BorderWidth > 0)
        {
            var bw = MathF.Max(1, art.BorderWidth * view.Scale);
            var bc = Col(border.Multiply(tint), grey);
            if (art.Shape is SpriteShape.Circle or SpriteShape.Coin)
                Raylib.DrawRing(new Vector2(cx, cy), minSide / 2 - bw, minSide / 2, 0, 360, Arc(minSide / 2, 360, 48), bc);
            else
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X + bw / 2, r.Y + bw / 2, r.Width - bw, r.Height - bw), roundness, Corner(minSide, roundness, 16), bw, bc);
        }
        if (!string.IsNullOrEmpty(art.Label))
        {
            var size = fullRect.Height * art.LabelScale;
            var labelCenterY = art.Shape == SpriteShape.Envelope ? r.Y + r.Height * 0.45f : cy;
            var m = font.Measure(art.Label, size, 0);
            // Shrink a long label to fit its tile.
            if (m.X > r.Width * 0.88f)
            {
                size *= r.Width * 0.88f / m.X;
                m = font.Measure(art.Label, size, 0);
            }
            var labelColor = Col(art.LabelColor.Multiply(tint), grey);
            var at = new Vector2(cx - m.X / 2, labelCenterY - m.Y / 2);
            // Drawn twice a hair apart: tile numbers read better bold.
            font.Draw(art.Label, at, size, 0, labelColor);
            font.Draw(art.Label, at + new Vector2(MathF.Max(1, size / 28), 0), size, 0, labelColor);
        }
    }

    /// <summary>
    /// A red envelope with depth: a soft shadow under it, the body darker towards the bottom, the flap folded
    /// over with a lit edge, and a gold seal with a rim and a shine.
    /// </summary>
    private static void DrawEnvelope(SpriteArt art, Rectangle r, Rgba tint, bool grey, float roundness, float minSide, float cx, Color fill, Color fill2)
    {
        var segments = Corner(minSide, roundness, 12);
        Raylib.DrawRectangleRounded(r with { X = r.X + minSide * 0.03f, Y = r.Y + minSide * 0.05f }, roundness, segments, Col(new Rgba(0, 0, 0, 50).Multiply(tint), grey));
        Raylib.DrawRectangleRounded(r, roundness, segments, Col(Darken(art.Fill, 0.8f).Multiply(tint), grey));
        Raylib.DrawRectangleRounded(r with { Height = r.Height * 0.93f }, roundness, segments, fill);
        var flapTip = new Vector2(cx, r.Y + r.Height * 0.45f);
        var left = new Vector2(r.X + r.Width * 0.02f, r.Y + r.Height * 0.05f);
        var right = new Vector2(r.X + r.Width * 0.98f, r.Y + r.Height * 0.05f);
        Raylib.DrawTriangle(left, flapTip + new Vector2(0, r.Height * 0.03f), right, Col(new Rgba(0, 0, 0, 40).Multiply(tint), grey));
        Raylib.DrawTriangle(left, flapTip, right, Col(Darken(art.Fill, 0.86f).Multiply(tint), grey));
        var edge = Col(new Rgba(255, 255, 255, 60).Multiply(tint), grey);
        var line = MathF.Max(1, minSide * 0.015f);
        Raylib.DrawLineEx(left, flapTip, line, edge);
        Raylib.DrawLineEx(flapTip, right, line, edge);
        var seal = minSide * 0.2f;
        var gold = art.Fill2 ?? new Rgba(255, 213, 79);
        Raylib.DrawCircleSector(flapTip + new Vector2(0, seal * 0.1f), seal, 0, 360, Arc(seal, 360, 32), Col(Darken(gold, 0.7f).Multiply(tint), grey));
        Raylib.DrawCircleSector(flapTip, seal, 0, 360, Arc(seal, 360, 32), fill2);
        Raylib.DrawRing(flapTip, seal * 0.78f, seal * 0.86f, 0, 360, Arc(seal, 360, 32), Col(Darken(gold, 0.8f).Multiply(tint), grey));
        Raylib.DrawCircleSector(flapTip - new Vector2(seal * 0.3f, seal * 0.35f), seal * 0.22f, 0, 360, Arc(seal * 0.22f, 360, 16), Col(new Rgba(255, 255, 255, 110).Multiply(tint), grey));
    }

    /// <summary>A gold coin with depth: its edge a shade darker and a little lower, a raised rim, an inner ring and a shine.</summary>
    private static void DrawCoin(SpriteArt art, Vector2 c, float radius, Rgba tint, bool grey, Color fill, Color fill2)
    {
        var rim = art.Fill2 ?? Darken(art.Fill, 0.75f);
        Raylib.DrawCircleSector(c + new Vector2(0, radius * 0.08f), radius * 0.97f, 0, 360, Arc(radius, 360, 36), Col(Darken(rim, 0.75f).Multiply(tint), grey));
        Raylib.DrawCircleSector(c, radius * 0.97f, 0, 360, Arc(radius, 360, 36), fill2);
        Raylib.DrawCircleSector(c, radius * 0.8f, 0, 360, Arc(radius, 360, 36), fill);
        Raylib.DrawRing(c, radius * 0.58f, radius * 0.64f, 0, 360, Arc(radius, 360, 36), Col(rim.WithAlpha(150).Multiply(tint), grey));
        Raylib.DrawCircleSector(c - new Vector2(radius * 0.3f, radius * 0.32f), radius * 0.2f, 0, 360, Arc(radius * 0.2f, 360, 16), Col(new Rgba(255, 255, 255, 120).Multiply(tint), grey));
    }

    /// <summary>A check mark of two strokes with round joints, drawn within <paramref name="half"/> of <paramref name="c"/>.</summary>
    private static void DrawTick(Vector2 c, float half, Color color)
    {
        var thick = MathF.Max(2, half * 0.26f);
        var a = c + new Vector2(-0.55f, 0.02f) * half;
        var b = c + new Vector2(-0.15f, 0.42f) * half;
        var d = c + new Vector2(0.6f, -0.4f) * half;
        Raylib.DrawLineEx(a, b, thick, color);
        Raylib.DrawLineEx(b, d, thick, color);
        foreach (var p in new[] { a, b, d })
            Raylib.DrawCircleSector(p, thick / 2, 0, 360, Arc(thick / 2, 360, 16), color);
    }

    /// <summary>A tree with depth: a tapering trunk, a shadowed crown of overlapping leaf clusters, and a lit side.</summary>
    private static void DrawTree(SpriteArt art, Rectangle r, Rgba tint, bool grey, float minSide, float cx, Color fill, Color fill2)
    {
        var bark = art.Fill2 ?? new Rgba(141, 110, 99);
        var baseY = r.Y + r.Height;
        Raylib.DrawTriangle(new Vector2(cx - r.Width * 0.1f, baseY), new Vector2(cx + r.Width * 0.1f, baseY), new Vector2(cx, r.Y + r.Height * 0.45f), fill2);
        Raylib.DrawTriangle(new Vector2(cx, baseY), new Vector2(cx + r.Width * 0.1f, baseY), new Vector2(cx, r.Y + r.Height * 0.45f), Col(Darken(bark, 0.8f).Multiply(tint), grey));
        var dark = Col(Darken(art.Fill, 0.72f).Multiply(tint), grey);
        var light = Col(new Rgba((byte)Math.Min(255, art.Fill.R + 50), (byte)Math.Min(255, art.Fill.G + 50), (byte)Math.Min(255, art.Fill.B + 40)).Multiply(tint), grey);
        (float X, float Y, float R)[] clusters = [(0, 0.35f, 0.30f), (-0.24f, 0.46f, 0.21f), (0.24f, 0.46f, 0.21f), (-0.14f, 0.22f, 0.2f), (0.15f, 0.24f, 0.2f)];
        foreach (var (x, y, rr) in clusters)
            Raylib.DrawCircleSector(new Vector2(cx + x * r.Width, r.Y + (y + 0.03f) * r.Height), rr * minSide, 0, 360, Arc(rr * minSide, 360, 36), dark);
        foreach (var (x, y, rr) in clusters)
            Raylib.DrawCircleSector(new Vector2(cx + x * r.Width, r.Y + y * r.Height), rr * minSide * 0.94f, 0, 360, Arc(rr * minSide, 360, 36), fill);
        foreach (var (x, y, rr) in clusters)
            Raylib.DrawCircleSector(new Vector2(cx + (x - rr * 0.3f) * r.Width, r.Y + (y - rr * 0.3f) * r.Height), rr * minSide * 0.4f, 0, 360, Arc(rr * minSide, 360, 24), light);
    }

    private void DrawRaw(RawImage raw, Rectangle rect)
    {
        if (raw.Texture == null || raw.Color.A == 0) return;
        var tex = Upload(raw.Texture);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0, Col(raw.Color, false));
    }

    /// <summary>
    /// Returns the GPU copy of a texture, creating it on first use. While RendererHandle holds one,
    /// the pixel array is not read again.
    /// </summary>
    private Texture2D Upload(EngineTexture t)
    {
        if (t.RendererHandle is Texture2D existing) return existing;
        Texture2D tex;
        unsafe
        {
            // Pinned so that the garbage collector cannot move the array while raylib reads it.
            // The image below only borrows the pointer and must not be passed to UnloadImage.
            fixed (byte* p = t.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = t.Width,
                    Height = t.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        t.RendererHandle = tex;
        uploaded.Add(t);
        return tex;
    }

    private void DrawText(EngineText txt, Rectangle rect, float pixelsPerUnit)
    {
        if (txt.Content.Length == 0 || txt.Color.A == 0) return;
        // The font size in screen pixels; the caller's factor comes from the object's vertical
        // scale and the view.
        var size = txt.FontSize * pixelsPerUnit;
        if (size < 2) return;
        var layout = LayoutOf(txt, size);
        var lines = layout.Lines;
        var lineHeight = size * txt.LineSpacing;
        // The last line counts only its glyph size, not the spacing after it: three lines at size
        // 20 and spacing 1.2 make 24 × 2 + 20 = 68.
        var total = lineHeight * (lines.Count - 1) + size;
        var (h, v) = Alignment(txt.Align);
        var y = v switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) / 2,
            _ => rect.Y + rect.Height - total,
        };
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var width = layout.LineWidths[li];
            var x = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2,
                _ => rect.X + rect.Width - width,
            };
            for (var ri = 0; ri < line.Count; ri++)
            {
                var run = line[ri];
                // A run may bring its own colour, but its alpha is that of the whole text, so
                // fading the text fades each run with it.
                var color = Col((run.Color ?? txt.Color).WithAlpha(txt.Color.A), false);
                if (txt.Outline is Rgba outline)
                {
                    // Four copies shifted left, right, up and down lie under the run and show as
                    // its edge. They must be drawn before the run itself.
                    var oc = Col(outline, false);
                    var d = MathF.Max(1, size / 18);
                    font.Draw(run.Text, new Vector2(x - d, y), size, 0, oc);
                    font.Draw(run.Text, new Vector2(x + d, y), size, 0, oc);
                    font.Draw(run.Text, new Vector2(x, y - d), size, 0, oc);
                    font.Draw(run.Text, new Vector2(x, y + d), size, 0, oc);
                }
                font.Draw(run.Text, new Vector2(x, y), size, 0, color);
                if (txt.Bold) font.Draw(run.Text, new Vector2(x + MathF.Max(1, size / 30), y), size, 0, color);
                x += layout.RunWidths[li][ri];
            }
            y += lineHeight;
        }
    }

    /// <summary>A text's lines and the widths of their runs, kept while the text and its size stay the same.</summary>
    private sealed class TextLayout
    {
        /// <summary>
        /// The members down to FontBuilds are what LayoutOf compares to decide whether the layout
        /// still holds; the rest are its results.
        /// </summary>
        public required string Content { get; init; }
        public required bool Rich { get; init; }
        public required float FontSize { get; init; }
        public required float MaxWidth { get; init; }
        public required bool Wrap { get; init; }
        /// <summary>
        /// Size is in screen pixels and governs the measured widths, while FontSize is in canvas
        /// units and governs the line breaks.
        /// </summary>
        public required float Size { get; init; }
        public required int FontBuilds { get; init; }
        public required List<List<TextRun>> Lines { get; init; }
        public required float[] LineWidths { get; init; }
        public required float[][] RunWidths { get; init; }
    }

    /// <summary>
    /// Holds its keys weakly, so a text component that the scene drops can be collected together
    /// with its layout.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineText, TextLayout> layouts = new();

    private TextLayout LayoutOf(EngineText txt, float size)
    {
        // Zero when the text does not wrap, so resizing such an object does not discard its
        // layout.
        var maxWidth = txt.Wrap ? txt.GameObject.Size.X : 0;
        // The sizes are compared exactly, so a text whose scale is being animated is laid out and
        // measured again at each new size.
        if (layouts.TryGetValue(txt, out var kept) && string.Equals(kept.Content, txt.Content, StringComparison.Ordinal) && kept.Rich == txt.RichText
            && kept.FontSize == txt.FontSize && kept.MaxWidth == maxWidth && kept.Wrap == txt.Wrap && kept.Size == size
            && kept.FontBuilds == font.RebuildCount)
            return kept;
        // Lines are broken in canvas units, without the pixel size, so the breaks stay the same
        // whatever the window's size.
        var lines = TextMetrics.Layout(txt.Content, txt.RichText, txt.FontSize, maxWidth, txt.Wrap);
        var runWidths = new float[lines.Count][];
        var lineWidths = new float[lines.Count];
        for (var li = 0; li < lines.Count; li++)
        {
            runWidths[li] = new float[lines[li].Count];
            for (var ri = 0; ri < lines[li].Count; ri++)
                runWidths[li][ri] = font.Measure(lines[li][ri].Text, size, 0).X;
            lineWidths[li] = runWidths[li].Sum();
        }
        var made = new TextLayout
        {
            Content = txt.Content, Rich = txt.RichText, FontSize = txt.FontSize, MaxWidth = maxWidth, Wrap = txt.Wrap, Size = size,
            FontBuilds = font.RebuildCount, Lines = lines, LineWidths = lineWidths, RunWidths = runWidths,
        };
        layouts.AddOrUpdate(txt, made);
        return made;
    }

    private static (int h, int v) Alignment(TextAlign a) => a switch
    {
        TextAlign.UpperLeft => (0, 0),
        TextAlign.UpperCenter => (1, 0),
        TextAlign.UpperRight => (2, 0),
        TextAlign.MiddleLeft => (0, 1),
        TextAlign.MiddleCenter => (1, 1),
        TextAlign.MiddleRight => (2, 1),
        TextAlign.LowerLeft => (0, 2),
        TextAlign.LowerCenter => (1, 2),
        _ => (2, 2),
    };

    /// <summary>
    /// The factor must lie between 0 and 1 for the channels to fit a byte; alpha is kept.
    /// </summary>
    private static Rgba Darken(Rgba c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static Color Col(Rgba c, bool grey)
    {
        // Greying comes first, so that the lift acts on the grey that will be shown.
        if (grey) c = c.Greyed();
        if (lifted) c = new Rgba(Lift(c.R), Lift(c.G), Lift(c.B), c.A);
        return new Color(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Moves a channel 18% of its way to 255 and drops the fraction: 100 becomes 127, and 255
    /// stays, so it cannot overflow.
    /// </summary>
    private static byte Lift(byte v) => (byte)(v + (255 - v) * HoverLift);

    public void Dispose()
    {
        // Once the window is closed its GL context is gone and unloading must not be attempted, so
        // Dispose has to run before that to release anything.
        if (!Raylib.IsWindowReady()) return;
        foreach (var t in uploaded)
        {
            if (t.RendererHandle is Texture2D tex) Raylib.UnloadTexture(tex);
            // Cleared so that a renderer created later uploads the texture afresh instead of using
            // a dead handle.
            t.RendererHandle = null;
        }
        uploaded.Clear();
    }
}
