using System.Runtime.InteropServices;

namespace Rollout.Bench;

/// <summary>
/// The processor time of the calling thread, to the microsecond: what the thread itself spent, not the time it
/// stood waiting or was put aside for another process, so the machine's load moves it far less than the wall time.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadProcessorTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of processor time the calling thread has used; NaN where this clock is not to be had.</summary>
    public static double Milliseconds() =>
        OperatingSystem.IsLinux() && ClockGetTime(ThreadProcessorTime, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
}
