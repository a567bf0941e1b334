using System.Runtime.InteropServices;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the driver without waiting for it. A software renderer only
/// starts filling pixels on its raster threads when the frame is flushed, so flushing now and then
/// during the 3D pass lets them fill the first part of the view while this thread still submits the
/// rest, instead of leaving them idle until the swap. Costs nothing to call where the GL library
/// cannot be found: the swap flushes anyway.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static bool Available => Flush != null;

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
                return (delegate* unmanaged<void>)fn;
        return null;
    }
}
