using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>GL entry points raylib does not wrap, found in the system's GL library, which
/// dispatches to the context the window made current. Zero where there is none.</summary>
internal static class GlEntry
{
    static readonly string[] Libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so" };

    public static nint Find(string name)
    {
        foreach (var n in Libraries)
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, name, out var f)) return f;
        return 0;
    }
}
