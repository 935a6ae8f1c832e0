using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// Where to find the GL calls that raylib's GL layer does not pass on: the variable in which raylib's loader keeps
/// its pointer to a call (exported by the native library on some platforms' builds), and the export of the
/// system's GL library (every desktop one exports the GL 1.x calls).
/// </summary>
internal static class GlEntryPoint
{
    /// <summary>
    /// The address of the variable holding raylib's pointer to <paramref name="call"/> (as "glClear"); 0 where
    /// raylib's build does not export it. The pointer in it is loaded anew with every window raylib opens.
    /// </summary>
    public static nint RaylibVariable(string call) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)
        && NativeLibrary.TryGetExport(library, "glad_" + call, out nint variable) ? variable : 0;

    /// <summary>The system GL library's own export of <paramref name="call"/>; 0 where there is none.</summary>
    public static nint SystemExport(string call)
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out nint library) && NativeLibrary.TryGetExport(library, call, out nint export) ? export : 0;
    }
}
