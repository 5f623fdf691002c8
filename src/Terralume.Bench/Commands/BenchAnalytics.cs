using System.CommandLine;
using System.Diagnostics;
using Terralume.Desktop.Hosting;

namespace Terralume.Desktop.Commands;

/// <summary>
/// <c>terralume bench analytics</c>: the report scene with nothing to send, and the endpoint under load. The endpoint
/// is an ASP.NET Core program of its own, which the desktop app does not reference: its load generator is the
/// endpoint's <c>--bench</c> mode, started here from the source tree when it is there.
/// </summary>
static class BenchAnalytics
{
    public static Command Create()
    {
        var cmd = new Command("analytics", "The report scene with nothing to send, and the analytics endpoint under load");
        cmd.SetAction(_ => { Run(); return 0; });
        return cmd;
    }

    public static void Run()
    {
        Console.WriteLine("terralume bench analytics");
        ReportWithNothingToSend();
        EndpointUnderLoad();
    }

    static void ReportWithNothingToSend()
    {
        var dir = Directory.CreateTempSubdirectory("terralume-bench-");
        try
        {
            var frames = new List<int>();
            var times = new List<double>();
            for (int run = 0; run < 5; run++)
            {
                using var host = new AppHost(new AppOptions
                {
                    DataDir = Path.Combine(dir.FullName, "run" + run), NoWindow = true, StartScene = "Report",
                    // Configured, so the walk over the pages runs; a fresh data folder has no numbers, so nothing goes out.
                    SettingArgs = ["--Analytics:Url=http://127.0.0.1:9/report?", "--Analytics:Key=bench-key1"],
                });
                host.Begin();
                host.Frame(AppHost.HeadlessStep, null);   // the report scene takes over and has its first frame
                if (host.Runtime.ActiveSceneName != "Report") { Console.WriteLine("report scene: did not open"); return; }
                long t0 = Stopwatch.GetTimestamp();
                int n = 0;
                while (host.Runtime.ActiveSceneName != "mainMenu" && n < 600)
                {
                    host.Frame(AppHost.HeadlessStep, null);
                    n++;
                }
                frames.Add(n);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            // The menu is asked for in the frame after the report's first; it takes over at the start of the frame after that.
            Console.WriteLine($"report scene with nothing to send: \"mainMenu\" asked for one frame after its first frame and active {frames.Max() - 1} frame(s) after that, "
                + $"in every one of {frames.Count} runs; {times.Skip(1).Average():0.0} ms of frames including the menu's build (goal: one frame later)");
        }
        finally { dir.Delete(true); }
    }

    static void EndpointUnderLoad()
    {
        string? project = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && project is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Terralume.sln")))
                project = Path.Combine(dir.FullName, "tests", "Terralume.Analytics.Bench", "Terralume.Analytics.Bench.csproj");
        if (project is null || !File.Exists(project))
        {
            Console.WriteLine("endpoint under load: this program was not built in the repository; run `dotnet run -c Release --project tests/Terralume.Analytics.Bench` there");
            return;
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // A short pass; the endpoint's README gives the full one.
        foreach (var a in new[] { "run", "-c", "Release", "--project", project, "--", "--seconds", "3", "--largest", "100000" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (!line.StartsWith("warn:", StringComparison.Ordinal) && !line.StartsWith("      ", StringComparison.Ordinal)) Console.WriteLine(line);
        if (!p.WaitForExit(180_000)) p.Kill(true);
        p.WaitForExit();
        if (p.ExitCode != 0) Console.WriteLine("endpoint under load: the load generator failed:\n  " + errors.Result.Trim().Replace("\n", "\n  "));
    }
}
