using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollout.Platform.Core;

namespace Rollout.Platform.Render;

/// <summary>
/// Routes raylib's own messages (window, graphics, sound device, file loaders) into our log instead of
/// standard output: its warnings and errors as warning lines of the log file, the rest at the debug level,
/// which neither the console nor the file prints. Call before the first raylib call that may log.
/// </summary>
public static unsafe class NativeLog
{
    public const string Prefix = "raylib: ";

    public static void Route() => Raylib.SetTraceLogCallback(&OnMessage);

    // Native code calls this, on whichever thread logs (the sound device logs from its own): nothing may throw
    // out of it, and the log is thread-safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            Log.Write(level >= (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Debug, Prefix + message);
        }
        catch (Exception)
        {
            // A message that cannot be formatted is dropped: better than taking the process down from native code.
        }
    }
}
