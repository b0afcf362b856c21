namespace Pulsereel.Bench;

/// <summary>The calling thread's own CPU time, to tell a frame's work from time the thread spent waiting or pre-empted.</summary>
public static class ThreadClock
{
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>CPU time of the calling thread in milliseconds.</summary>
    public static double CpuMilliseconds()
    {
        clock_gettime(3, out var t); // CLOCK_THREAD_CPUTIME_ID
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
