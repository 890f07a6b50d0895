using System.Runtime.InteropServices;
using System.Text;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Names the GL renderer of the current context and tells a software one from a GPU. The window
/// library has no call for it, so the string comes from GL itself: through the window library's own
/// GL loader where it exports its entry points, else from the system's GL library.
/// </summary>
public static unsafe class GlRenderer
{
    private const uint GL_RENDERER = 0x1F01;

    // Mesa's software rasterisers, Microsoft's GDI fallback and Apple's software renderer.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "apple software renderer", "lavapipe"];

    /// <summary>True when <paramref name="renderer"/> names a renderer that draws on the CPU.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The GL_RENDERER string of the current context, or null when it cannot be read.</summary>
    public static string? Query()
    {
        var getString = FindGetString();
        if (getString == null) return null;
        var text = getString(GL_RENDERER);
        if (text == null) return null;
        int length = 0;
        while (length < 512 && text[length] != 0) length++;
        return Encoding.UTF8.GetString(text, length);
    }

    private static delegate* unmanaged[Stdcall]<uint, byte*> FindGetString()
    {
        // The window library's GL loader keeps the entry point in an exported variable.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot))
        {
            var fn = *(IntPtr*)slot;
            if (fn != IntPtr.Zero) return (delegate* unmanaged[Stdcall]<uint, byte*>)fn;
        }
        string[] systemLibraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var name in systemLibraries)
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glGetString", out var fn))
                return (delegate* unmanaged[Stdcall]<uint, byte*>)fn;
        return null;
    }
}
