using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rollout.Platform.Core;

namespace Rollout.Platform.Audio;

/// <summary>
/// On Linux the sound library's ALSA back-end prints its own errors to standard error (some thirty lines on a
/// machine without a sound card); this hands them to our log at the debug level instead. Nothing happens where
/// ALSA is not installed, or on other systems.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";

    public static void Route()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out nint handle))
        {
            return;
        }
        // The sound library loads the same shared object by the same name, so the handler set here is the one its
        // ALSA calls see. The library stays loaded for the life of the process, as the sound library keeps it anyway.
        if (NativeLibrary.TryGetExport(handle, "snd_lib_error_set_handler", out nint setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnError);
        }
    }

    // A variadic C handler: only the fixed arguments are read; the format's own arguments are left alone, so the
    // line carries the format as written. Called on the sound device's threads; nothing may throw out of it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            Log.Write(LogLevel.Debug, "alsa: " + new string(function) + ": " + new string(format));
        }
        catch (Exception)
        {
            // Dropped rather than thrown into native code.
        }
    }
}
