using System.Diagnostics;

namespace Terralume.Desktop.Tests.Hosting;

/// <summary>Runs the built program on a display and collects what it printed.</summary>
static class ProgramRun
{
    public static (int Code, string Output) Start(string display, params string[] args) =>
        RetriedOnRefusedDisplay(() => Once(display, args));

    /// <summary>
    /// Runs the program again once when its window could not reach the display at all: on a machine with every
    /// core busy an X server can turn a client away for a moment. A program that fails any other way, or twice, fails.
    /// </summary>
    public static (int Code, string Output) RetriedOnRefusedDisplay(Func<(int Code, string Output)> run)
    {
        var first = run();
        if (first.Code == 0 || !RefusedDisplay(first.Output)) return first;
        Thread.Sleep(500);
        var second = run();
        return second.Code == 0 ? second : (second.Code, second.Output + "\n(first try: the display was refused too)\n" + first.Output);
    }

    static bool RefusedDisplay(string output) => output.Contains("Failed to open display", StringComparison.Ordinal);

    static (int Code, string Output) Once(string display, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(RepoPaths.ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        // Only a hang stops a run: a window run on a machine with every core busy can take minutes, and must still pass.
        if (!p.WaitForExit(600_000))
        {
            p.Kill(true);
            return (-1, "the program did not end within 10 minutes\n" + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
