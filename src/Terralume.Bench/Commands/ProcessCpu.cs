using System.Diagnostics;

namespace Terralume.Desktop.Commands;

/// <summary>The whole process's CPU time, user and system, all threads (the GL's own drawing threads included).</summary>
static class ProcessCpu
{
    public static double Seconds()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, as `uptime` prints them; empty where unknown.</summary>
    public static string Load()
    {
        try { return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
