/*
 * Compares renderer signatures taken before and after a single change to a small scene, a panel
 * holding an image and a button with a text label inside it. xUnit builds a new instance of the
 * class for each case, so the constructor gives every change an untouched scene. Changes supplies
 * the names, and the switch in the theory turns a name into the change itself. The last test
 * covers the opposite direction, where rewriting equal text must leave the signature alone.
 */
using System.Numerics;
using SlideMerge.Desktop.Fonts;
using SlideMerge.Desktop.Rendering;
using SlideMerge.Engine.Input;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;

namespace SlideMerge.Desktop.Tests;

/// <summary>
/// The window skips drawing while the frame's signature stays the same, so anything the renderer draws
/// from must change it: a change it missed would leave a stale picture on screen.
/// </summary>
public sealed class FrameSignatureTests : IDisposable
{
    private readonly GameFont font = new(TestChains.Wqy());
    private readonly SceneRenderer renderer;
    private readonly Scene scene = new(750, 1334);
    private readonly SceneObject panel;
    private readonly SceneObject label;
    private readonly Image image;
    private readonly Text text;
    private static readonly CanvasView View = new(750, 1334, 540, 1000);

    public FrameSignatureTests()
    {
        renderer = new SceneRenderer(font);
        panel = scene.Root.AddChild("Panel");
        image = panel.AddComponent<Image>();
        panel.AddComponent<Button>();
        // Big enough for the pointer to rest on.
        panel.Size = new Vector2(200, 100);
        label = panel.AddChild("Label");
        text = label.AddComponent<Text>();
        text.Content = "分数:6";
    }

    public void Dispose()
    {
        renderer.Dispose();
        font.Dispose();
    }

    /// <summary>
    /// Each name here needs a case of the same spelling in the switch below; a name without one
    /// throws, and a case whose name is not listed never runs.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "position", "scale", "rotation", "size", "hidden", "child hidden", "child added", "tint", "sprite", "fill",
        "grey", "picture", "text", "text colour", "font size", "alignment", "bold", "outline", "line spacing",
        "not interactable", "hovered", "pressed", "mask", "on top", "window size",
    ];

    /// <summary>The pointer over the panel's button, resting or held, as the router sees it in a frame.</summary>
    private void Pointer(bool down)
    {
        // The panel keeps its default position, so a pointer at zero rests on its button; the
        // asserts in the hovered and pressed cases confirm the hit.
        var input = new InputState();
        input.SetPointer(Vector2.Zero, down);
        new InputRouter(scene).Route(input);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void WhateverIsDrawnChangesTheSignature(string change)
    {
        var view = View;
        var before = renderer.Signature(scene, view);
        // An unchanged scene must give the same value twice, or the inequality at the end would
        // hold for any case.
        Assert.Equal(before, renderer.Signature(scene, view));

        switch (change)
        {
            // Half a canvas unit is well under one pixel in this view (540 pixels for 750 units),
            // yet it must count.
            case "position": label.LocalPosition += new Vector3(0.5f, 0, 0); break;
            case "scale": panel.LocalScale = new Vector3(0.99f, 1, 1); break;
            case "rotation": label.LocalRotationZ = 3; break;
            case "size": panel.Size += new Vector2(0, 1); break;
            case "hidden": panel.SetActive(false); break;
            case "child hidden": label.SetActive(false); break;
            // The added child has no components, so its presence alone has to change the
            // signature.
            case "child added": panel.AddChild("Extra"); break;
            case "tint": image.Color = new Rgba(250, 250, 250); break;
            case "sprite": image.Sprite = new Sprite("tile", new SpriteArt { Shape = SpriteShape.RoundRect }); break;
            case "fill": image.FillMethod = FillMethod.Horizontal; break;
            case "grey": image.Grey = true; break;
            case "picture": label.AddComponent<RawImage>().Texture = new Texture(1, 1, [255, 0, 0, 255]); break;
            case "text": text.Content = "分数:8"; break;
            case "text colour": text.Color = new Rgba(0, 0, 0); break;
            case "font size": text.FontSize += 1; break;
            case "alignment": text.Align = TextAlign.UpperLeft; break;
            case "bold": text.Bold = true; break;
            case "outline": text.Outline = new Rgba(0, 0, 0); break;
            case "line spacing": text.LineSpacing = 1.5f; break;
            case "not interactable": panel.GetComponent<Button>()!.Interactable = false; break;
            case "hovered": Pointer(down: false); Assert.True(panel.GetComponent<Button>()!.IsHovered); break;
            case "pressed": Pointer(down: true); Assert.True(panel.GetComponent<Button>()!.IsPressed); break;
            case "mask": panel.AddComponent<RectMask>(); break;
            case "on top": label.AddComponent<DrawOnTop>(); break;
            // The scene stays as it was here; one more pixel of window width must be enough.
            case "window size": view = View with { ScreenWidth = 541 }; break;
            default: throw new ArgumentException(change);
        }

        Assert.NotEqual(before, renderer.Signature(scene, view));
    }

    [Fact]
    public void AnEqualTextInANewStringKeepsTheSignature()
    {
        // A label rewritten every frame with the same words (a score, a countdown's second) is not a change.
        var before = renderer.Signature(scene, View);
        // Concatenating at run time makes a new string object, where two literals joined with +
        // would be folded into one constant. A signature based on the reference instead of the
        // characters would fail here.
        text.Content = string.Concat("分数:", "6");

        Assert.Equal(before, renderer.Signature(scene, View));
    }
}
