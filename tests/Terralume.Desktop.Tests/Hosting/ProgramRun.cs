/*
 * Launches the built program through dotnet as a child process and returns its exit code with
 * stdout followed by stderr, or -1 when it runs past 90 seconds.
 */
using System.Diagnostics;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>Runs the built program on a display and collects what it printed.</summary>
static class ProgramRun
{
    public static (int Code, string Output) Start(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(RepoPaths.ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs; if one filled up, the program would block
        // on writing and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(true);
            return (-1, "the program did not end within 90 s\n" + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
