using System.Runtime.InteropServices;

namespace Kestle.Bench;

/// <summary>CPU time of the calling thread (Linux), so a windowed frame's own work is told from waiting on the display.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuClock = 3;

    public static double NowMicroseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0)
        {
            return double.NaN;
        }
        return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
