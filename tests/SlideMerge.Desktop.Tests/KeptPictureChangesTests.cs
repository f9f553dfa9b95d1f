using System.Numerics;
using SlideMerge.Desktop.Fonts;
using SlideMerge.Desktop.Rendering;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using Rectangle = Raylib_cs.Rectangle;

namespace SlideMerge.Desktop.Tests;

/// <summary>
/// The window draws again only the parts of its kept picture where something changed. A part it leaves out
/// keeps the old picture on screen; a part too many costs what the kept picture saves. The scene: a backdrop,
/// an envelope at the left (as on the main screen), a label at the right and a button at the bottom.
/// </summary>
public sealed class KeptPictureChangesTests : IDisposable
{
    private readonly GameFont font = new(TestChains.Wqy());
    private readonly SceneRenderer renderer;
    private readonly Scene scene = new(750, 1334);
    private readonly SceneObject envelope;
    private readonly SceneObject label;
    private readonly SceneObject button;
    private static readonly CanvasView View = new(750, 1334, 540, 1000);
    private static readonly Rectangle Screen = new(0, 0, 540, 1000);

    public KeptPictureChangesTests()
    {
        renderer = new SceneRenderer(font);
        var backdrop = scene.Root.AddChild("Backdrop");
        backdrop.AddComponent<Image>();
        backdrop.Size = new Vector2(750, 1334);
        envelope = scene.Root.AddChild("Envelope");
        envelope.AddComponent<Image>().Sprite = new Sprite("envelope", new SpriteArt { Shape = SpriteShape.Envelope, Roundness = 0.1f });
        envelope.Size = new Vector2(80, 100);
        envelope.LocalPosition = new Vector3(-250, -300, 0);
        label = scene.Root.AddChild("Label");
        label.AddComponent<Text>().Content = "分数:6";
        label.Size = new Vector2(200, 60);
        label.LocalPosition = new Vector3(200, 400, 0);
        button = scene.Root.AddChild("Button");
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        button.Size = new Vector2(300, 90);
        button.LocalPosition = new Vector3(0, -550, 0);
        // The first picture is drawn whole, and from then on the renderer knows what it drew.
        Assert.Equal([Screen], renderer.Changes(scene, View, whole: false));
        Assert.Empty(renderer.Changes(scene, View, whole: false));
    }

    public void Dispose()
    {
        renderer.Dispose();
        font.Dispose();
    }

    private static Rectangle OnScreen(SceneObject o)
    {
        var c = View.ToScreen(new Vector2(o.LocalPosition.X, o.LocalPosition.Y));
        var w = o.Size.X * o.LocalScale.X * View.Scale;
        var h = o.Size.Y * o.LocalScale.Y * View.Scale;
        return new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
    }

    private static bool Covers(IReadOnlyList<Rectangle> parts, Rectangle box) =>
        parts.Any(p => p.X <= box.X && p.Y <= box.Y && p.X + p.Width >= box.X + box.Width && p.Y + p.Height >= box.Y + box.Height);

    private static bool Touches(IReadOnlyList<Rectangle> parts, Rectangle box) =>
        parts.Any(p => p.X < box.X + box.Width && box.X < p.X + p.Width && p.Y < box.Y + box.Height && box.Y < p.Y + p.Height);

    public static TheoryData<string> Changes() => ["breath", "move", "hide", "tint", "text", "press", "turn"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeIsDrawnWhereTheObjectWasAndWhereItIsAndNowhereElse(string change)
    {
        var target = change switch { "text" => label, "press" => button, _ => envelope };
        // A label draws only its characters, centred in its box.
        Rectangle Drawn(SceneObject o) => o == label ? OnScreen(o) with { X = OnScreen(o).X + OnScreen(o).Width * 0.3f, Width = OnScreen(o).Width * 0.4f } : OnScreen(o);
        var before = Drawn(target);
        switch (change)
        {
            case "breath": envelope.LocalScale = new Vector3(0.9f, 0.9f, 1); break;
            case "move": envelope.LocalPosition += new Vector3(0, 40, 0); break;
            case "hide": envelope.SetActive(false); break;
            case "tint": envelope.GetComponent<Image>()!.Color = new Rgba(200, 200, 200); break;
            case "text": label.GetComponent<Text>()!.Content = "分数:16"; break;
            case "press": button.GetComponent<Button>()!.Interactable = false; break;
            case "turn": envelope.LocalRotationZ = 8; break;
        }
        var parts = renderer.Changes(scene, View, whole: false);

        Assert.NotEmpty(parts);
        Assert.True(Covers(parts, before), $"{change}: the old place {before} is not drawn again: {string.Join(" ", parts)}");
        if (target.ActiveSelf) Assert.True(Covers(parts, Drawn(target)), $"{change}: the new place is not drawn");
        // The objects that did not change, far from it, are left as they are.
        foreach (var other in new[] { envelope, label, button }.Where(o => o != target))
            Assert.False(Touches(parts, OnScreen(other)), $"{change}: {other.Name} is drawn again");
        Assert.True(parts.Sum(p => p.Width * p.Height) < 0.2f * Screen.Width * Screen.Height, $"{change}: {string.Join(" ", parts)}");
        // Drawn once, the change is in the kept picture.
        Assert.Empty(renderer.Changes(scene, View, whole: false));
    }

    [Fact]
    public void AnObjectMovedWithItsParentIsDrawnAgainToo()
    {
        var seal = envelope.AddChild("Seal");
        seal.AddComponent<Image>();
        seal.Size = new Vector2(20, 20);
        renderer.Changes(scene, View, whole: false);

        envelope.LocalPosition += new Vector3(0, 60, 0);
        var parts = renderer.Changes(scene, View, whole: false);

        // The seal itself did not change: it moved because its envelope did.
        var c = View.ToScreen(new Vector2(envelope.LocalPosition.X, envelope.LocalPosition.Y));
        var half = 10 * View.Scale;
        Assert.True(Covers(parts, new Rectangle(c.X - half, c.Y - half, 2 * half, 2 * half)));
    }

    [Fact]
    public void ObjectsThatChangePlacesInTheDrawingOrderAreDrawnAgain()
    {
        // The label goes from above the envelope to under it; an object shown or hidden between others
        // moves nobody in the order.
        var cover = scene.Root.AddChild("Cover");
        cover.AddComponent<Image>();
        cover.Size = new Vector2(60, 60);
        cover.LocalPosition = new Vector3(200, 0, 0);
        renderer.Changes(scene, View, whole: false);
        cover.SetActive(false);
        var hidden = renderer.Changes(scene, View, whole: false);
        Assert.False(Touches(hidden, OnScreen(label)) || Touches(hidden, OnScreen(envelope)), string.Join(" ", hidden));

        label.SetSiblingIndex(1);
        var parts = renderer.Changes(scene, View, whole: false);

        Assert.True(Touches(parts, OnScreen(label)) || Touches(parts, OnScreen(envelope)), string.Join(" ", parts));
    }

    [Fact]
    public void ANewWindowSizeOrTheWholeAskedForIsTheWholeScreen()
    {
        Assert.Equal([Screen], renderer.Changes(scene, View, whole: true));
        var wider = View with { ScreenWidth = 600 };
        Assert.Equal([new Rectangle(0, 0, 600, 1000)], renderer.Changes(scene, wider, whole: false));
    }

    [Fact]
    public void ManyChangesAllOverAreDrawnAsTheirUnionOrTheScreen()
    {
        // Breathing envelopes all along the bottom, as on the main screen: a few parts at most.
        for (var i = 0; i < 10; i++)
        {
            var e = scene.Root.AddChild("Envelope" + i);
            e.AddComponent<Image>();
            e.Size = new Vector2(30, 30);
            e.LocalPosition = new Vector3(-330 + i * 70, -450, 0);
        }
        renderer.Changes(scene, View, whole: false);
        foreach (var e in scene.Root.Children.Where(c => c.Name.StartsWith("Envelope", StringComparison.Ordinal)))
            e.LocalScale = new Vector3(0.9f, 0.9f, 1);

        var parts = renderer.Changes(scene, View, whole: false);

        Assert.InRange(parts.Count, 1, DirtyRegions.Most);
        Assert.False(Touches(parts, OnScreen(label)));
    }
}

public sealed class DirtyRegionsTests
{
    private static readonly Rectangle Screen = new(0, 0, 540, 1000);

    public static TheoryData<string, Rectangle[], Rectangle[]> Cases() => new()
    {
        // Out to whole pixels and one more for the edges' antialiasing, and never past the screen.
        { "rounded out", [new(10.5f, 20.2f, 30, 40)], [new(9, 19, 33, 43)] },
        { "clamped", [new(-20, 980, 60, 60)], [new(0, 979, 41, 21)] },
        { "near ones merged", [new(100, 100, 50, 50), new(160, 100, 50, 50)], [new(99, 99, 112, 52)] },
        { "far ones apart", [new(20, 20, 40, 40), new(400, 900, 40, 40)], [new(19, 19, 42, 42), new(399, 899, 42, 42)] },
        { "empty dropped", [new(50, 50, 0, 30), new(-100, -100, 20, 20)], [] },
        { "most of the screen", [new(0, 0, 540, 700)], [new(0, 0, 540, 1000)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChangedBoxesBecomeTheFewRectanglesDrawnAgain(string what, Rectangle[] boxes, Rectangle[] expected)
    {
        var merged = DirtyRegions.Merge([.. boxes], Screen);
        Assert.True(expected.SequenceEqual(merged), $"{what}: {string.Join(" ", merged)}");
    }

    [Fact]
    public void ManyScatteredBoxesBecomeTheirUnion()
    {
        var boxes = Enumerable.Range(0, DirtyRegions.Most + 3).Select(i => new Rectangle(10 + i * 50, 10 + i * 60, 10, 10)).ToList();
        var merged = DirtyRegions.Merge(boxes, Screen);
        var only = Assert.Single(merged);
        Assert.Equal(new Rectangle(9, 9, 50 * (DirtyRegions.Most + 2) + 12, 60 * (DirtyRegions.Most + 2) + 12), only);
    }
}
