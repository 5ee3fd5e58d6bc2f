using System.Runtime.InteropServices;

namespace Ulvra.Desktop;

/// <summary>
/// glFlush, which the window library does not wrap: it hands the commands given so far to the device without waiting
/// for them. Looked up once in the system's GL library; where there is none by that name it does nothing, which is
/// only a little slower.
/// </summary>
internal static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> flush = Find();

    static delegate* unmanaged<void> Find()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    public static void Now()
    {
        if (flush != null) flush();
    }
}
