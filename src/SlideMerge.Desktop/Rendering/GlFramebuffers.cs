/*
 * Gives the kept picture its textured framebuffers, and the binds, blits and limit queries around
 * them, through raw function pointers. Load comes first, with a GL context current, and has to
 * return true: the other methods call through the pointers it fills without checking them. The
 * pointers, the opened GL library and Load's answer are static, so the whole process shares them.
 * CreateTextured hands the caller a framebuffer and its texture, and the caller gives both back
 * through DeleteTextured. Several methods leave GL's bindings changed, so the order of calls
 * around raylib's own drawing matters.
 */
using System.Runtime.InteropServices;
using SlideMerge.Engine.Runtime;

namespace SlideMerge.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap: framebuffers on a multisampled texture and on a plain one, and the
/// blits between framebuffers (for a driver that cannot resolve the samples with a shader).
/// Looked up through the platform's GL loader once the context exists (raylib's own loader is not exported).
/// </summary>
internal static unsafe class GlFramebuffers
{
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorAttachment0 = 0x8CE0;
    public const int Complete = 0x8CD5;
    public const int Rgba8 = 0x8058;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int MaxSamples = 0x8D57;
    public const int ScissorTest = 0x0C11;
    /// <summary>
    /// KeptPicture takes the smaller of this limit and MaxSamples, held to 1 through 4: limits of 8
    /// and 2 give 2 samples.
    /// </summary>
    public const int MaxColorTextureSamples = 0x910E;
    private const int Texture2D = 0x0DE1;
    private const int Texture2DMultisample = 0x9100;
    private const int Texture0 = 0x84C0;
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;
    private const int TextureMagFilter = 0x2800;
    private const int TextureMinFilter = 0x2801;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;
    private const int ClampToEdge = 0x812F;

    /// <summary>
    /// Null until Load fills them. Each type has to match the C signature of its GL function, as
    /// the casts in Load are not checked by the compiler or at run time.
    /// </summary>
    private static delegate* unmanaged<int, uint*, void> genFramebuffers;
    private static delegate* unmanaged<int, uint*, void> deleteFramebuffers;
    private static delegate* unmanaged<int, uint, void> bindFramebuffer;
    private static delegate* unmanaged<int, int> checkFramebufferStatus;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<int, void> disable;
    private static delegate* unmanaged<int, uint*, void> genTextures;
    private static delegate* unmanaged<int, uint*, void> deleteTextures;
    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, void> activeTexture;
    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    private static delegate* unmanaged<int, int, int, int, int, byte, void> texImage2DMultisample;
    private static delegate* unmanaged<int, int, int, uint, int, void> framebufferTexture2D;

    /// <summary>
    /// Null means not tried yet; afterwards it holds the answer for the rest of the process.
    /// </summary>
    private static bool? loaded;

    /// <summary>Looks the calls up (once); false when the driver lacks one of them.</summary>
    public static bool Load()
    {
        // A failure is remembered too, so the notice is logged once and the lookup is not tried
        // again.
        if (loaded is bool known) return known;
        try
        {
            genFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers");
            deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers");
            bindFramebuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer");
            checkFramebufferStatus = (delegate* unmanaged<int, int>)Proc("glCheckFramebufferStatus");
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer");
            getIntegerv = (delegate* unmanaged<int, int*, void>)Proc("glGetIntegerv");
            disable = (delegate* unmanaged<int, void>)Proc("glDisable");
            genTextures = (delegate* unmanaged<int, uint*, void>)Proc("glGenTextures");
            deleteTextures = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteTextures");
            bindTexture = (delegate* unmanaged<int, uint, void>)Proc("glBindTexture");
            activeTexture = (delegate* unmanaged<int, void>)Proc("glActiveTexture");
            texParameteri = (delegate* unmanaged<int, int, int, void>)Proc("glTexParameteri");
            texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Proc("glTexImage2D");
            texImage2DMultisample = (delegate* unmanaged<int, int, int, int, int, byte, void>)Proc("glTexImage2DMultisample");
            framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Proc("glFramebufferTexture2D");
            // Reached only when every lookup succeeded. A missing function throws out of Proc
            // before this, leaving the later pointers null.
            loaded = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            GameLog.Notice("Drawing without a kept picture (" + e.Message + "): every frame is drawn whole");
            loaded = false;
        }
        return loaded.Value;
    }

    /// <summary>
    /// The platform's GL library, opened by the first Proc call and reused by the following ones.
    /// </summary>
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
            // wglGetProcAddress reports failure with 0, 1, 2, 3 or -1 depending on the driver, so
            // all of these count as not found.
            if (p is >= -1 and <= 3) p = 0;
            // It also fails for the OpenGL 1.1 functions, such as glBindTexture, which
            // opengl32.dll exports itself.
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
        // Load catches this exception and turns it into false, as it does when the library itself
        // cannot be opened.
        return p != 0 ? p : throw new EntryPointNotFoundException(name);
    }

    private static nint Ask(delegate* unmanaged<byte*, nint> loader, string name)
    {
        // The loader expects a C string, hence the added zero byte; the array is pinned only for
        // the length of the call.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return loader(b);
    }

    /// <summary>
    /// A framebuffer whose colour is a texture: multisampled with <paramref name="samples"/> &gt; 0 (a shader reads
    /// its samples), a plain one to draw from otherwise; (0, 0) when the driver refuses it.
    /// </summary>
    public static (uint Fbo, uint Texture) CreateTextured(int width, int height, int samples)
    {
        uint fbo, tex;
        var target = samples > 0 ? Texture2DMultisample : Texture2D;
        genTextures(1, &tex);
        bindTexture(target, tex);
        if (samples > 0)
        {
            // The final 1 asks for the same sample positions in every texel. Filters and wrapping
            // are not set here because multisampled textures have no such state.
            texImage2DMultisample(target, samples, Rgba8, width, height, 1);
        }
        else
        {
            // The null pointer allocates storage without filling it, so the contents are undefined
            // until something is drawn. Only level 0 exists, and GL's default minifying filter
            // wants mipmaps: without the filter set below the texture would be incomplete.
            texImage2D(target, 0, Rgba8, width, height, 0, Rgba, UnsignedByte, null);
            // Drawn onto the window pixel for pixel: nearest, and nothing from beyond its edges.
            texParameteri(target, TextureMinFilter, Nearest);
            texParameteri(target, TextureMagFilter, Nearest);
            texParameteri(target, TextureWrapS, ClampToEdge);
            texParameteri(target, TextureWrapT, ClampToEdge);
        }
        bindTexture(target, 0);
        genFramebuffers(1, &fbo);
        bindFramebuffer(Framebuffer, fbo);
        framebufferTexture2D(Framebuffer, ColorAttachment0, target, tex, 0);
        var ok = checkFramebufferStatus(Framebuffer) == Complete;
        // The window's framebuffer is bound afterwards, not the one bound before the call.
        bindFramebuffer(Framebuffer, 0);
        if (ok) return (fbo, tex);
        DeleteTextured(fbo, tex);
        return (0, 0);
    }

    public static void DeleteTextured(uint fbo, uint texture)
    {
        // The zero checks let KeptPicture release what it never created, even after a failed Load,
        // when these pointers may be null.
        if (fbo != 0) deleteFramebuffers(1, &fbo);
        if (texture != 0) deleteTextures(1, &texture);
    }

    /// <summary>A multisampled texture on a texture unit of its own (raylib binds only plain ones, on unit 0); 0 unbinds it.</summary>
    public static void BindMultisampled(int unit, uint texture)
    {
        // Unit 1 becomes 0x84C1. Unit 0 is made active again at the end, since raylib's batch
        // binds its textures there.
        activeTexture(Texture0 + unit);
        bindTexture(Texture2DMultisample, texture);
        activeTexture(Texture0);
    }

    /// <summary>
    /// Only for limits that are a single integer: a name with several values would write past v.
    /// </summary>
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
        // GL takes corners, not sizes: x 10 and width 20 copy columns 10 up to, but not including,
        // 30. Both rectangles are the same because resolving samples does not allow scaling. Both
        // bindings stay changed afterwards.
        blitFramebuffer(x, y, x + width, y + height, x, y, x + width, y + height, ColorBufferBit, Nearest);
    }

    /// <summary>
    /// Framebuffer as the target sets the read and the draw binding together; ReadFramebuffer
    /// leaves drawing where it was.
    /// </summary>
    public static void Bind(int target, uint fbo) => bindFramebuffer(target, fbo);

    /// <summary>
    /// The scissor box clips blits as well as drawing, so KeptPicture turns it off before
    /// resolving.
    /// </summary>
    public static void DisableScissor() => disable(ScissorTest);
}
