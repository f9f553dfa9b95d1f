using System.Runtime.InteropServices;
using SlideMerge.Engine.Runtime;

namespace SlideMerge.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap: a multisampled renderbuffer and the blits between framebuffers.
/// Looked up through the platform's GL loader once the context exists (raylib's own loader is not exported).
/// </summary>
internal static unsafe class GlFramebuffers
{
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0;
    public const int Complete = 0x8CD5;
    public const int Rgba8 = 0x8058;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int MaxSamples = 0x8D57;
    public const int ScissorTest = 0x0C11;

    private static delegate* unmanaged<int, uint*, void> genFramebuffers;
    private static delegate* unmanaged<int, uint*, void> deleteFramebuffers;
    private static delegate* unmanaged<int, uint, void> bindFramebuffer;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    private static delegate* unmanaged<int, int> checkFramebufferStatus;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<int, void> disable;

    private static bool? loaded;

    /// <summary>Looks the calls up (once); false when the driver lacks one of them.</summary>
    public static bool Load()
    {
        if (loaded is bool known) return known;
        try
        {
            genFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers");
            deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers");
            bindFramebuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer");
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
            bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindRenderbuffer");
            renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Proc("glRenderbufferStorageMultisample");
            framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Proc("glFramebufferRenderbuffer");
            checkFramebufferStatus = (delegate* unmanaged<int, int>)Proc("glCheckFramebufferStatus");
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer");
            getIntegerv = (delegate* unmanaged<int, int*, void>)Proc("glGetIntegerv");
            disable = (delegate* unmanaged<int, void>)Proc("glDisable");
            loaded = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            GameLog.Notice("Drawing without a kept picture (" + e.Message + "): every frame is drawn whole");
            loaded = false;
        }
        return loaded.Value;
    }

    private static nint gl;

    private static nint Proc(string name)
    {
        nint p = 0;
        if (OperatingSystem.IsWindows())
        {
            if (gl == 0) gl = NativeLibrary.Load("opengl32.dll");
            // Past OpenGL 1.1 the functions come from the driver through wglGetProcAddress.
            var wgl = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(gl, "wglGetProcAddress");
            p = Ask(wgl, name);
            if (p is >= -1 and <= 3) p = 0;
            if (p == 0) NativeLibrary.TryGetExport(gl, name, out p);
        }
        else if (OperatingSystem.IsMacOS())
        {
            if (gl == 0) gl = NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL");
            NativeLibrary.TryGetExport(gl, name, out p);
        }
        else
        {
            if (gl == 0) gl = NativeLibrary.Load("libGL.so.1");
            var glx = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
            p = Ask(glx, name);
        }
        return p != 0 ? p : throw new EntryPointNotFoundException(name);
    }

    private static nint Ask(delegate* unmanaged<byte*, nint> loader, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return loader(b);
    }

    /// <summary>A framebuffer with one multisampled colour renderbuffer; (0, 0) when the driver refuses it.</summary>
    public static (uint Fbo, uint Color) Create(int width, int height, int samples)
    {
        uint fbo, rb;
        genFramebuffers(1, &fbo);
        genRenderbuffers(1, &rb);
        bindRenderbuffer(Renderbuffer, rb);
        renderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        bindFramebuffer(Framebuffer, fbo);
        framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, rb);
        var ok = checkFramebufferStatus(Framebuffer) == Complete;
        bindFramebuffer(Framebuffer, 0);
        if (ok) return (fbo, rb);
        Delete(fbo, rb);
        return (0, 0);
    }

    public static void Delete(uint fbo, uint color)
    {
        if (fbo != 0) deleteFramebuffers(1, &fbo);
        if (color != 0) deleteRenderbuffers(1, &color);
    }

    public static int Get(int what)
    {
        int v;
        getIntegerv(what, &v);
        return v;
    }

    /// <summary>Copies a rectangle (GL's bottom-left origin) from one framebuffer to another, resolving samples on the way.</summary>
    public static void Blit(uint from, uint to, int x, int y, int width, int height)
    {
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, to);
        blitFramebuffer(x, y, x + width, y + height, x, y, x + width, y + height, ColorBufferBit, Nearest);
    }

    public static void Bind(int target, uint fbo) => bindFramebuffer(target, fbo);

    public static void DisableScissor() => disable(ScissorTest);
}
