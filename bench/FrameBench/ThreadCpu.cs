/*
 * Reads the calling thread's CPU clock through libc, so two readings can be subtracted only if one
 * thread took both.
 */
using System.Runtime.InteropServices;

namespace FrameBench;

/// <summary>The CPU time the calling thread has used, in nanoseconds (Linux: CLOCK_THREAD_CPUTIME_ID).</summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    public static long Nanoseconds()
    {
        if (ClockGetTime(ThreadCpuClock, out var time) != 0)
        {
            throw new InvalidOperationException("clock_gettime(CLOCK_THREAD_CPUTIME_ID) failed.");
        }

        // Joins both parts into one count: 2 s and 5 ns give 2,000,000,005.
        return (time.Seconds * 1_000_000_000L) + time.Nanoseconds;
    }

    /// <summary>
    /// Field order and sizes must match the C timespec of 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
