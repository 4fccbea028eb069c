using System.Runtime.InteropServices;

namespace Bonkaroo.Engine.Desktop;

/// <summary>
/// The few OpenGL calls raylib does not wrap, looked up at run time from the system's GL library: the
/// renderer's name (to recognise a software renderer) and the shadow map's depth comparison.
/// </summary>
internal static unsafe class GlInfo
{
    private const int GlRenderer = 0x1F01;
    private static delegate* unmanaged<int, byte*> _getString;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static bool _looked;

    private static void Look()
    {
        if (_looked) return;
        _looked = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) _getString = (delegate* unmanaged<int, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tp)) _texParameteri = (delegate* unmanaged<int, int, int, void>)tp;
            if (_getString != null) return;
        }
    }

    /// <summary>GL_RENDERER of the current context ("" when it cannot be read). Call after the window exists.</summary>
    public static string Renderer()
    {
        Look();
        if (_getString == null) return "";
        var p = _getString(GlRenderer);
        return p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    /// <summary>True for renderers that draw on the CPU: Mesa's llvmpipe and softpipe, lavapipe, SwiftShader, Microsoft's GDI fallback.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var s in new[] { "llvmpipe", "softpipe", "lavapipe", "swiftshader", "software rasterizer", "gdi generic" })
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static bool CanSetDepthCompare
    {
        get
        {
            Look();
            return _texParameteri != null;
        }
    }

    /// <summary>
    /// Makes the depth texture bound to GL_TEXTURE_2D answer shadow lookups itself: compare with the
    /// reference depth (lit where it is nearer or equal) and blend the four nearest results bilinearly.
    /// False when the call is not available.
    /// </summary>
    public static bool SetDepthCompare()
    {
        Look();
        if (_texParameteri == null) return false;
        const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;
        const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, Lequal);
        _texParameteri(Texture2D, MinFilter, Linear);
        _texParameteri(Texture2D, MagFilter, Linear);
        return true;
    }

    // ---- before the window: a throw-away GLX context on a 1×1 off-screen buffer, never shown

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libGL.so.1")] private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);
    [DllImport("libGL.so.1")] private static extern IntPtr glXCreatePbuffer(IntPtr display, IntPtr config, int* attributes);
    [DllImport("libGL.so.1")] private static extern void glXDestroyPbuffer(IntPtr display, IntPtr pbuffer);
    [DllImport("libGL.so.1")] private static extern IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share, int direct);
    [DllImport("libGL.so.1")] private static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport("libGL.so.1")] private static extern int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

    /// <summary>
    /// The GL renderer's name before any window exists (X11 with GLX 1.3; "" elsewhere or when anything
    /// fails): the window's multisampling has to be chosen before it is created, and raylib cannot drop
    /// the request once made (its config flags only ever gain bits).
    /// </summary>
    public static string ProbeRenderer()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return "";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "";
        IntPtr d = IntPtr.Zero, configs = IntPtr.Zero, pbuffer = IntPtr.Zero, context = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return "";
            const int DrawableType = 0x8010, PbufferBit = 0x4, RenderType = 0x8011, RgbaBit = 0x1, RgbaType = 0x8014;
            const int PbufferWidth = 0x8041, PbufferHeight = 0x8040;
            int* attributes = stackalloc int[] { DrawableType, PbufferBit, RenderType, RgbaBit, 0 };
            configs = glXChooseFBConfig(d, XDefaultScreen(d), attributes, out int count);
            if (configs == IntPtr.Zero || count < 1) return "";
            var config = *(IntPtr*)configs;
            int* size = stackalloc int[] { PbufferWidth, 1, PbufferHeight, 1, 0 };
            pbuffer = glXCreatePbuffer(d, config, size);
            context = glXCreateNewContext(d, config, RgbaType, IntPtr.Zero, 1);
            if (pbuffer == IntPtr.Zero || context == IntPtr.Zero || glXMakeContextCurrent(d, pbuffer, pbuffer, context) == 0) return "";
            var name = Renderer();
            glXMakeContextCurrent(d, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            return name;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
        finally
        {
            if (context != IntPtr.Zero) glXDestroyContext(d, context);
            if (pbuffer != IntPtr.Zero) glXDestroyPbuffer(d, pbuffer);
            if (configs != IntPtr.Zero) XFree(configs);
            if (d != IntPtr.Zero) XCloseDisplay(d);
        }
    }
}
