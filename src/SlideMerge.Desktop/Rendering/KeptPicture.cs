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
    private int width, height, sampleCount;

    // The samples are averaged by a shader of our own and the kept copy goes on screen as a texture drawn by
    // raylib's: the driver keeps both compiled in its disk cache from one start to the next. Its own blits
    // between framebuffers make it compile their shaders again in every process, some 40 ms of the first frame
    // with the GL driver in software (Mesa's llvmpipe). The blits stay for a driver that refuses the shader.
    private const string ResolveShaderCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2DMS picture;
        uniform int samples;
        out vec4 finalColor;
        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            vec4 sum = vec4(0.0);
            for (int i = 0; i < samples; i++) sum += texelFetch(picture, at, i);
            finalColor = sum / float(samples);
        }
        """;

    // The texture unit the multisampled picture is read from: raylib's batch binds its own textures on unit 0.
    private const int PictureUnit = 1;
    private Shader resolveShader;
    private bool shaderTried;

    /// <summary>False when the driver gives no framebuffers of its own: the window is then drawn directly.</summary>
    public bool Available { get; private set; } = GlFramebuffers.Load();

    /// <summary>The samples are resolved and the picture presented by drawing (false: by the driver's blits).</summary>
    public bool Drawn => resolveShader.Id != 0;

    /// <summary>
    /// Makes the framebuffers the window's size; true when they were (re)made, and the whole picture has to be
    /// drawn into them.
    /// </summary>
    public bool Fit(int w, int h)
    {
        if (!Available) return false;
        if (w == width && h == height && samples != 0) return false;
        Release();
        var count = Math.Clamp(Math.Min(GlFramebuffers.Get(GlFramebuffers.MaxSamples), GlFramebuffers.Get(GlFramebuffers.MaxColorTextureSamples)), 1, 4);
        (samples, samplesColor) = GlFramebuffers.CreateTextured(w, h, count);
        (resolved, resolvedColor) = GlFramebuffers.CreateTextured(w, h, 0);
        if (samples == 0 || resolved == 0)
        {
            Release();
            Available = false;
            GameLog.Notice("Drawing without a kept picture (the driver refused its framebuffers): every frame is drawn whole");
            return false;
        }
        width = w;
        height = h;
        sampleCount = count;
        LoadResolveShader();
        return true;
    }

    private unsafe void LoadResolveShader()
    {
        if (shaderTried) return;
        shaderTried = true;
        var code = System.Text.Encoding.UTF8.GetBytes(ResolveShaderCode + "\0");
        Shader shader;
        fixed (byte* fs = code) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // A shader that does not compile comes back as raylib's default one, which must not be unloaded.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            GameLog.Notice("The kept picture is resolved by the driver's blits (its resolving shader did not compile)");
            return;
        }
        resolveShader = shader;
        var unit = PictureUnit;
        var count = sampleCount;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "picture"), &unit, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "samples"), &count, ShaderUniformDataType.Int);
    }

    /// <summary>Drawing goes into the multisampled picture until <see cref="EndDrawing"/> (raylib's own projection for it).</summary>
    public void BeginDrawing() => Raylib.BeginTextureMode(Target(samples));

    private RenderTexture2D Target(uint fbo) => new() { Id = fbo, Texture = new Texture2D { Width = width, Height = height } };

    /// <summary>Resolves the redrawn parts (framebuffer pixels, top left origin) into the kept copy and puts it on the window's back buffer.</summary>
    public void EndDrawing(IReadOnlyList<Rectangle> redrawn)
    {
        Raylib.EndTextureMode();
        GlFramebuffers.DisableScissor();
        if (Drawn) ResolveByDrawing(redrawn);
        else
        {
            foreach (var r in redrawn)
            {
                var x = (int)r.X;
                var w = (int)r.Width;
                var h = (int)r.Height;
                GlFramebuffers.Blit(samples, resolved, x, height - ((int)r.Y + h), w, h);
            }
        }
        Present();
    }

    private void ResolveByDrawing(IReadOnlyList<Rectangle> redrawn)
    {
        if (redrawn.Count == 0) return;
        // The same projection as the drawing's: a part lands in the kept copy where it was drawn in the samples.
        Raylib.BeginTextureMode(Target(resolved));
        Raylib.BeginShaderMode(resolveShader);
        GlFramebuffers.BindMultisampled(PictureUnit, samplesColor);
        // The average replaces what was kept there, whatever its alpha.
        Rlgl.DisableColorBlend();
        foreach (var r in redrawn)
            Raylib.DrawRectangleRec(new Rectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height), Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        GlFramebuffers.BindMultisampled(PictureUnit, 0);
        Raylib.EndTextureMode();
    }

    /// <summary>The kept picture on the window's back buffer, ready for the swap.</summary>
    public void Present()
    {
        if (!Drawn)
        {
            GlFramebuffers.Blit(resolved, 0, 0, 0, width, height);
            GlFramebuffers.Bind(GlFramebuffers.Framebuffer, 0);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        GlFramebuffers.Bind(GlFramebuffers.Framebuffer, 0);
        // Framebuffer pixels, top left origin, whatever scale raylib keeps for the window.
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableColorBlend();
        var copy = new Texture2D { Id = resolvedColor, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The copy's rows run from the bottom, as GL keeps them: drawn upside down it stands the right way up.
        Raylib.DrawTextureRec(copy, new Rectangle(0, 0, width, -height), System.Numerics.Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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
        GlFramebuffers.DeleteTextured(samples, samplesColor);
        GlFramebuffers.DeleteTextured(resolved, resolvedColor);
        samples = samplesColor = resolved = resolvedColor = 0;
        width = height = 0;
    }

    public void Dispose()
    {
        if (!Raylib.IsWindowReady()) return;
        Release();
        if (resolveShader.Id != 0) Raylib.UnloadShader(resolveShader);
        resolveShader = default;
    }
}
