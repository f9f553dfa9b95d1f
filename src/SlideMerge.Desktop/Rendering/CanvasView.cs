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

    public Vector2 ToScreen(Vector2 canvas) =>
        new(OffsetX + (canvas.X + CanvasWidth / 2) * Scale, OffsetY + (CanvasHeight / 2 - canvas.Y) * Scale);

    public Vector2 ToCanvas(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale - CanvasWidth / 2, CanvasHeight / 2 - (screen.Y - OffsetY) / Scale);
}
