using Raylib_cs;

namespace SlideMerge.Desktop.Rendering;

/// <summary>
/// The window drawn in its own pixels. On a screen with a scale of 2 raylib gives a framebuffer twice the
/// window's size and, left alone, draws everything at the window's size through a scaling matrix: shapes
/// come out right, but text from an atlas rasterised for the window's size is enlarged and soft. The canvas
/// is laid out on the framebuffer instead, and raylib's matrix is dropped at the start of each picture.
/// </summary>
public static class WindowPixels
{
    /// <summary>Framebuffer pixels per window unit (2 on such a screen, 1 elsewhere).</summary>
    public static float Scale
    {
        get
        {
            var logical = Raylib.GetScreenWidth();
            return logical <= 0 ? 1 : Math.Max(1f, Raylib.GetRenderWidth() / (float)logical);
        }
    }

    /// <summary>The canvas fitted to the framebuffer; pointer positions come in window units and are scaled to it.</summary>
    public static CanvasView View(float canvasWidth, float canvasHeight) =>
        new(canvasWidth, canvasHeight, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) { PointerScale = Scale };

    /// <summary>BeginDrawing, then drawing in framebuffer pixels (raylib's own scale matrix dropped).</summary>
    public static void BeginPicture()
    {
        Raylib.BeginDrawing();
        Rlgl.LoadIdentity();
    }

    /// <summary>Clips to a rectangle in framebuffer pixels, top left origin (raylib's own scissor takes window units).</summary>
    public static void Clip(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, Raylib.GetRenderHeight() - (y + height), width, height);
    }

    public static void EndClip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }
}
