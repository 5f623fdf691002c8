using System.Globalization;
using System.Text;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Services;
using Terralume.Frame;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Commands;

/// <summary>
/// <c>bench pages</c>: every page scene in the app's window (the virtual desk, the default view, the animal out of its
/// crate) beside a bare Raylib window of the same size (<see cref="BareWindow"/>), in one run: frames per second,
/// CPU per frame of the whole process (drawing included) and the ratio to the bare window. The bare window is
/// measured before and after the pages, so a change in the machine's load shows as a difference between the two.
/// Needs a display; under Xvfb the GL draws in software, so the drawing is CPU time too.
/// </summary>
static class BenchPages
{
    const double Measured = 5, Settle = 1, Burst = 5;

    public static System.CommandLine.Command Create()
    {
        var size = new System.CommandLine.Option<string>("--size") { DefaultValueFactory = _ => "1280x720", Description = "window size, WxH" };
        var only = new System.CommandLine.Option<string[]>("--page") { Description = "measure only these pages", AllowMultipleArgumentsPerToken = true };
        var cmd = new System.CommandLine.Command("pages", "Each page scene in the window beside a bare Raylib window: frames per second, CPU per frame, ratio") { size, only };
        cmd.SetAction(r =>
        {
            if (!AppOptions.TryParseSize(r.GetValue(size)!, out int w, out int h)) { Console.Error.WriteLine("--size WxH"); return 2; }
            return Run(w, h, r.GetValue(only) ?? []);
        });
        return cmd;
    }

    static bool HasDisplay => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                              || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 };

    static int Run(int width, int height, string[] only)
    {
        Console.WriteLine($"terralume bench pages: {width}x{height} window, {Measured:0} s measured per page after the crate burst and {Settle:0} s settling");
        if (!HasDisplay)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -s '-screen 0 1920x1080x24')");
            return 1;
        }
        var assets = AppOptions.DefaultAssetsDir();
        var catalog = new SceneCatalog(assets);
        var pages = TerralumeApp.LoadPages(assets).Images.Select(p => p.Name).Where(catalog.Contains)
            .Where(p => only.Length == 0 || only.Contains(p, StringComparer.OrdinalIgnoreCase)).ToList();
        string load0 = ProcessCpu.Load();
        var bareBefore = Bare(width, height);
        var app = App(width, height, pages, out string graphics);
        var bareAfter = Bare(width, height);
        string load1 = ProcessCpu.Load();

        Console.WriteLine($"graphics: {graphics}; build: {BuildKind}; load average before / after: {load0} / {load1}");
        if (bareBefore is not { } b0 || bareAfter is not { } b1)
        {
            Console.WriteLine("the bare window did not run; no ratios");
            return 1;
        }
        double floor = (b0.CpuSeconds + b1.CpuSeconds) * 1000 / (b0.Frames + b1.Frames);
        Console.WriteLine();
        Console.WriteLine("| window | frames per second | CPU per frame | ratio to the bare window |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine($"| bare window, before the pages | {b0.Fps:0.0} | {b0.CpuMsPerFrame:0.00} ms | {b0.CpuMsPerFrame / floor:0.00} |");
        foreach (var page in pages)
            Console.WriteLine(app.TryGetValue(page, out var m)
                ? $"| '{page}' | {m.Fps:0.0} | {m.CpuMsPerFrame:0.00} ms | {m.CpuMsPerFrame / floor:0.00} |"
                : $"| '{page}' | not reached | | |");
        Console.WriteLine($"| bare window, after the pages | {b1.Fps:0.0} | {b1.CpuMsPerFrame:0.00} ms | {b1.CpuMsPerFrame / floor:0.00} |");
        Console.WriteLine($"ratios against both bare runs together ({floor:0.00} ms a frame); goal: 60 frames per second and at most 1.30 on every page");
        return 0;
    }

#if DEBUG
    const string BuildKind = "Debug";
#else
    const string BuildKind = "Release";
#endif

    static BareWindow.Measured? Bare(int width, int height)
    {
        var self = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Terralume.Bench.exe" : "Terralume.Bench");
        var bench = ChildProgram.Of(File.Exists(self) ? self : Path.Combine(AppContext.BaseDirectory, "Terralume.Bench.dll"));
        var (code, output) = bench.Run(TimeSpan.FromSeconds(60), "bench", BareWindow.Verb, "--size", $"{width}x{height}",
            "--seconds", Measured.ToString(CultureInfo.InvariantCulture));
        var measured = code == 0 ? BareWindow.Parse(output) : null;
        if (measured is null) Console.WriteLine($"bare window failed ({code}): {output.Trim()}");
        return measured;
    }

    /// <summary>The app's window, in this process, visiting each page; the measured wait of each is bracketed by the steps around it.</summary>
    static Dictionary<string, BareWindow.Measured> App(int width, int height, List<string> pages, out string graphics)
    {
        var dir = Directory.CreateTempSubdirectory("terralume-bench-");
        var results = new Dictionary<string, BareWindow.Measured>(StringComparer.Ordinal);
        string? renderer = null;
        var stderr = Console.Error;
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(dir.FullName, "data")).FullName;
            File.WriteAllText(Path.Combine(data, DesktopPermissions.FileName),
                $$"""{"{{PermissionNames.Camera}}": "granted", "{{PermissionNames.WriteExternalStorage}}": "granted"}""");
            var script = new StringBuilder("[{\"until_scene\": \"ARLoader\", \"timeout\": 30}, {\"wait\": 2}");
            var measuredStep = new Dictionary<int, string>();
            int step = 2;
            string Secs(double s) => s.ToString(CultureInfo.InvariantCulture);
            foreach (var page in pages)
            {
                // To the page, its animal out of the crate and the burst's boards gone, a moment to settle, then the measure.
                script.Append($", {{\"look_at_page\": \"{page}\"}}, {{\"until_scene\": \"{page}\", \"timeout\": 30}}, {{\"wait\": 1}}")
                      .Append($", {{\"click\": \"CrateCheckButton\"}}, {{\"wait\": {Secs(Burst)}}}, {{\"wait\": {Secs(Settle)}}}, {{\"wait\": {Secs(Measured)}}}");
                step += 7;
                measuredStep[step] = page;
                // Back to the desk between pages, so each page opens as a user finds it.
                script.Append($", {{\"load_scene\": \"ARLoader\"}}, {{\"until_scene\": \"ARLoader\", \"timeout\": 30}}");
                step += 2;
            }
            script.Append(", {\"quit\": true}]");
            var scriptFile = Path.Combine(dir.FullName, "pages.json");
            File.WriteAllText(scriptFile, script.ToString());

            var marks = new Dictionary<int, (double Seconds, long Frame, double Cpu)>();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Console.SetError(TextWriter.Null);   // the app's own log lines would bury the table
            using var host = new AppHost(new AppOptions
            {
                DataDir = data, LogFile = Path.Combine(data, "bench.log"), StartScene = SceneNames.ARLoader, Script = scriptFile,
                Width = width, Height = height,
            });
            host.LogFile.LineWritten += e =>
            {
                if (e.Text.StartsWith("graphics: ", StringComparison.Ordinal)) renderer = e.Text["graphics: ".Length..];
                var m = System.Text.RegularExpressions.Regex.Match(e.Text, @"^script: done step (\d+) ");
                if (m.Success) lock (marks)
                    marks[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)] = (clock.Elapsed.TotalSeconds, host.Runtime.Time.Frame, ProcessCpu.Seconds());
            };
            int code = host.RunWindow();
            Console.SetError(stderr);
            if (code != 0) Console.WriteLine($"the app's window ended with code {code}; its log: {Path.Combine(data, "bench.log")} (kept)");
            foreach (var (end, page) in measuredStep)
                if (marks.TryGetValue(end - 1, out var a) && marks.TryGetValue(end, out var b) && b.Frame > a.Frame)
                    results[page] = new BareWindow.Measured(b.Frame - a.Frame, b.Seconds - a.Seconds, b.Cpu - a.Cpu);
            if (code == 0) dir.Delete(true);
        }
        finally { Console.SetError(stderr); }
        graphics = renderer ?? "renderer not known";
        return results;
    }
}
