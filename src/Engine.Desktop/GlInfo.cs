using System.Runtime.InteropServices;

namespace Bonkaroo.Engine.Desktop;

/// <summary>
/// The few OpenGL calls raylib does not wrap, looked up at run time from the system's GL library: the
/// renderer's name (to recognise a software renderer) and switching multisampling off.
/// </summary>
internal static unsafe class GlInfo
{
    private const int GlRenderer = 0x1F01, GlMultisample = 0x809D;
    private static delegate* unmanaged<int, byte*> _getString;
    private static delegate* unmanaged<int, void> _disable;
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
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var d)) _disable = (delegate* unmanaged<int, void>)d;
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

    /// <summary>Stops multisampled rasterisation in the current context (the framebuffer keeps its samples).</summary>
    public static bool DisableMultisample()
    {
        Look();
        if (_disable == null) return false;
        _disable(GlMultisample);
        return true;
    }
}
