using System.Numerics;

namespace SlideMerge.Desktop.Rendering;

/// <summary>
/// Fits the portrait design canvas into the window, centred and letterboxed. Canvas space has its
/// origin at the centre with y up; screen space has its origin top left with y down.
/// </summary>
public readonly record struct CanvasView(float CanvasWidth, float CanvasHeight, float ScreenWidth, float ScreenHeight)
{
    public float Scale => MathF.Min(ScreenWidth / CanvasWidth, ScreenHeight / CanvasHeight);
    public float OffsetX => (ScreenWidth - CanvasWidth * Scale) / 2;
    public float OffsetY => (ScreenHeight - CanvasHeight * Scale) / 2;

    /// <summary>
    /// The strips the canvas leaves beside or above it are narrow (a tenth of the window or less): the backdrop
    /// covers them. Wider ones are a window of another shape altogether, and stay dark bars that frame the game.
    /// </summary>
    public bool NarrowStrips => OffsetX <= ScreenWidth * 0.1f && OffsetY <= ScreenHeight * 0.1f;

    /// <summary>A screen rectangle around <paramref name="center"/> covers the whole canvas (to a pixel).</summary>
    public bool CoversCanvas(Vector2 center, float width, float height) =>
        center.X - width / 2 <= OffsetX + 1 && center.X + width / 2 >= ScreenWidth - OffsetX - 1
        && center.Y - height / 2 <= OffsetY + 1 && center.Y + height / 2 >= ScreenHeight - OffsetY - 1;

    public Vector2 ToScreen(Vector2 canvas) =>
        new(OffsetX + (canvas.X + CanvasWidth / 2) * Scale, OffsetY + (CanvasHeight / 2 - canvas.Y) * Scale);

    /// <summary>Screen pixels per unit of the pointer's position (the framebuffer's scale on a HiDPI screen).</summary>
    public float PointerScale { get; init; } = 1;

    /// <summary>A pointer position, in the window's units, on the canvas.</summary>
    public Vector2 PointerToCanvas(Vector2 pointer) => ToCanvas(pointer * PointerScale);

    public Vector2 ToCanvas(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale - CanvasWidth / 2, CanvasHeight / 2 - (screen.Y - OffsetY) / Scale);
}
