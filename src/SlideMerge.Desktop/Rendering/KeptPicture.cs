using Raylib_cs;
using SlideMerge.Engine.Runtime;

namespace SlideMerge.Desktop.Rendering;

/// <summary>
/// The window's picture kept between frames, so a frame draws again only the parts that changed: a 4x
/// multisampled framebuffer the scene is drawn into (the window itself is single-sampled), and a resolved copy
/// that each frame puts on screen whole. A window's own back buffer is not kept across a swap; these are.
/// With the GL driver in software (Mesa's llvmpipe) filling the whole multisampled window every frame was
/// most of what an idle main screen cost: its breathing envelopes and turning wheel are a small part of it.
/// </summary>
internal sealed class KeptPicture : IDisposable
{
    private uint samples, samplesColor, resolved, resolvedColor;
    private int width, height;

    /// <summary>False when the driver gives no framebuffers of its own: the window is then drawn directly.</summary>
    public bool Available { get; private set; } = GlFramebuffers.Load();

    /// <summary>
    /// Makes the framebuffers the window's size; true when they were (re)made, and the whole picture has to be
    /// drawn into them.
    /// </summary>
    public bool Fit(int w, int h)
    {
        if (!Available) return false;
        if (w == width && h == height && samples != 0) return false;
        Release();
        var count = Math.Clamp(GlFramebuffers.Get(GlFramebuffers.MaxSamples), 1, 4);
        (samples, samplesColor) = GlFramebuffers.Create(w, h, count);
        (resolved, resolvedColor) = GlFramebuffers.Create(w, h, 0);
        if (samples == 0 || resolved == 0)
        {
            Release();
            Available = false;
            GameLog.Notice("Drawing without a kept picture (the driver refused its framebuffers): every frame is drawn whole");
            return false;
        }
        width = w;
        height = h;
        return true;
    }

    /// <summary>Drawing goes into the multisampled picture until <see cref="EndDrawing"/> (raylib's own projection for it).</summary>
    public void BeginDrawing() =>
        Raylib.BeginTextureMode(new RenderTexture2D { Id = samples, Texture = new Texture2D { Width = width, Height = height } });

    /// <summary>Resolves the redrawn parts (framebuffer pixels, top left origin) into the kept copy and puts it on the window's back buffer.</summary>
    public void EndDrawing(IReadOnlyList<Rectangle> redrawn)
    {
        Raylib.EndTextureMode();
        GlFramebuffers.DisableScissor();
        foreach (var r in redrawn)
        {
            var x = (int)r.X;
            var w = (int)r.Width;
            var h = (int)r.Height;
            GlFramebuffers.Blit(samples, resolved, x, height - ((int)r.Y + h), w, h);
        }
        Present();
    }

    /// <summary>The kept picture on the window's back buffer, ready for the swap.</summary>
    public void Present()
    {
        GlFramebuffers.Blit(resolved, 0, 0, 0, width, height);
        GlFramebuffers.Bind(GlFramebuffers.Framebuffer, 0);
    }

    /// <summary>Reads go to the kept picture (the screenshot's pixels) until <see cref="EndReading"/>.</summary>
    public void BeginReading() => GlFramebuffers.Bind(GlFramebuffers.ReadFramebuffer, resolved);

    public void EndReading() => GlFramebuffers.Bind(GlFramebuffers.Framebuffer, 0);

    /// <summary>The kept picture's pixels, RGBA rows from the top.</summary>
    public byte[] ReadPixels()
    {
        BeginReading();
        var image = Raylib.LoadImageFromScreen();
        EndReading();
        try
        {
            unsafe
            {
                return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>True once a picture is kept (the screenshot can be read from it).</summary>
    public bool Holds => resolved != 0;

    private void Release()
    {
        GlFramebuffers.Delete(samples, samplesColor);
        GlFramebuffers.Delete(resolved, resolvedColor);
        samples = samplesColor = resolved = resolvedColor = 0;
        width = height = 0;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Release();
    }
}
