using System.Runtime.InteropServices;

namespace Zabu.Arena;

/// <summary>
/// The processor time of the calling thread, where the system tells it (Linux): a decision's own
/// work, whatever else the machine is busy with. Elsewhere null, and the wall clock serves.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of processor time, or null where it cannot be read.</summary>
    public static Func<double>? Milliseconds()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (ClockGetTime(ThreadCpuTime, out _) != 0) return null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        return () =>
        {
            ClockGetTime(ThreadCpuTime, out var t);
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        };
    }
}
