using System.Runtime.InteropServices;

namespace NextStop.Engine.Raylib;

/// <summary>Processor time of the calling thread: what a frame cost the game's own thread, not the time it waited.</summary>
public static partial class ThreadCpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuTimeClock = 3;

    /// <summary>Milliseconds; 0 where the clock cannot be read (not Linux).</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
    }
}
