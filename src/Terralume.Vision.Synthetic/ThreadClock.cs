using System.Runtime.InteropServices;

namespace Terralume.Vision.Synthetic;

/// <summary>
/// CPU time of the calling thread: what a frame costs the recogniser even when other programs share the core, which
/// wall time also counts.
/// </summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds (Linux); NaN elsewhere.</summary>
    public static double Milliseconds()
    {
        const int ThreadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (DllNotFoundException) { return double.NaN; }
    }
}
