using System.Diagnostics;
using System.Globalization;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Services;
using Terralume.Frame;
using Terralume.Platform.Ar;
using Terralume.Platform.Rendering;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Commands;

/// <summary>
/// <c>terralume bench app</c>: the whole app's figures in one table. CPU time per frame for the menu, "ARLoader" and
/// every page scene the build holds (headless: simulation, AR tracking and the widgets' draw list, without the GPU),
/// start to the first prompt and to "mainMenu" with stored state (the built program as a child, timed from its log),
/// page in view to its content shown, peak memory, and frames per second in a window (needs a display).
/// </summary>
static class BenchApp
{
    readonly record struct Row(string What, string Figure, string Goal);

    public static System.CommandLine.Command Create()
    {
        var cmd = new System.CommandLine.Command("app", "The whole app: CPU per frame per scene, start times, page to content, memory, window frame rate");
        cmd.SetAction(_ => { Run(); return 0; });
        return cmd;
    }

    public static void Run()
    {
        Console.WriteLine("terralume bench app");
        var rows = new List<Row>();
        var dir = Directory.CreateTempSubdirectory("terralume-bench-");
        var stderr = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);   // the app's own log lines would bury the table
            SceneFrames(Path.Combine(dir.FullName, "frames"), rows);
            PageToContent(Path.Combine(dir.FullName, "content"), rows);
            using (var self = Process.GetCurrentProcess())
                rows.Add(new Row("peak memory, headless scenes (this process)", $"{self.PeakWorkingSet64 / 1048576.0:0} MB", "400 MB"));
            Console.SetError(stderr);
            Starts(Path.Combine(dir.FullName, "starts"), rows);
            WindowFps(Path.Combine(dir.FullName, "window"), rows);
        }
        finally
        {
            Console.SetError(stderr);
            dir.Delete(true);
        }
        int w = rows.Max(r => r.What.Length);
        int f = Math.Max(6, rows.Max(r => r.Figure.Length));
        Console.WriteLine();
        Console.WriteLine($"| {"what".PadRight(w)} | {"figure".PadRight(f)} | goal |");
        Console.WriteLine($"|{new string('-', w + 2)}|{new string('-', f + 2)}|------|");
        foreach (var r in rows) Console.WriteLine($"| {r.What.PadRight(w)} | {r.Figure.PadRight(f)} | {r.Goal} |");
    }

    static AppHost NewHost(string dataDir, string startScene, string? script = null)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, DesktopPermissions.FileName),
            $$"""{"{{PermissionNames.Camera}}": "granted", "{{PermissionNames.WriteExternalStorage}}": "granted"}""");
        return new AppHost(new AppOptions { DataDir = dataDir, LogFile = Path.Combine(dataDir, "bench.log"), NoWindow = script is null, StartScene = startScene, Script = script });
    }

    /// <summary>Pages with a scene in this build: the table follows whatever the scenes hold.</summary>
    static List<string> Pages(AppHost host) => host.Pages.Images.Select(p => p.Name).Where(host.Runtime.Catalog.Contains).ToList();

    static void SceneFrames(string dataDir, List<Row> rows)
    {
        using var host = NewHost(dataDir, SceneNames.MainMenu);
        var drive = new VisitDriver(host);
        host.Begin();
        drive.Frames(3);
        rows.Add(Measure(host, SceneNames.MainMenu));
        host.Runtime.Enter(() => host.Runtime.LoadSceneInBackground(SceneNames.ARLoader));
        drive.Until(() => host.Runtime.ActiveSceneName == SceneNames.ARLoader, 10);
        // The camera stays where the waiting scene puts it, over the desk between pages, so no page opens meanwhile.
        drive.Frames(1);
        rows.Add(Measure(host, SceneNames.ARLoader));
        foreach (var page in Pages(host))
        {
            host.Desk?.GlideToPage(page);
            if (!drive.Until(() => host.Runtime.ActiveSceneName == page && !host.Runtime.IsLoadingScene, 20))
            {
                rows.Add(new Row($"CPU per frame, '{page}'", "never opened", "4 ms median"));
                continue;
            }
            drive.Frames(3);   // the content out, its routines going
            rows.Add(Measure(host, page));
        }
    }

    static Row Measure(AppHost host, string scene)
    {
        var times = new List<double>();
        for (int i = 0; i < 600; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(AppHost.HeadlessStep, () => host.Ui.BuildDrawList());
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        var where = host.Runtime.ActiveSceneName == scene ? "" : $" (left for '{host.Runtime.ActiveSceneName}')";
        return new Row($"CPU per frame, '{scene}' (median / p99)", $"{Percentile(times, 0.5):0.000} / {Percentile(times, 0.99):0.000} ms{where}", "4 ms median");
    }

    /// <summary>Simulated seconds from the first frame with the page tracked to the page scene's content shown.</summary>
    static void PageToContent(string dataDir, List<Row> rows)
    {
        using var host = NewHost(dataDir, SceneNames.ARLoader);
        var drive = new VisitDriver(host);
        host.Begin();
        drive.Frames(1);
        var times = new List<double>();
        foreach (var page in Pages(host))
        {
            host.Runtime.Enter(() => host.Runtime.LoadScene(SceneNames.ARLoader));
            host.Desk!.LookAway();
            drive.Frames(4);
            host.Desk.GlideToPage(page);
            double? seen = null, shown = null;
            drive.Until(() =>
            {
                var tracked = host.Runtime.FindFirst<ImageTracker>()?.Images.GetValueOrDefault(page);
                if (seen is null && tracked?.TrackingState == TrackingState.Tracking) seen = host.Now;
                if (host.Runtime.ActiveSceneName == page && host.Runtime.FindByName("Content") is { } content
                    && content.GetComponentsInChildren<Renderer>().Any(r => r.Enabled)) shown = host.Now;
                return shown is not null;
            }, 15);
            if (seen is { } a && shown is { } b) times.Add(b - a);
        }
        rows.Add(times.Count == 0
            ? new Row("page in view to its content shown", "no page showed its content", "")
            : new Row($"page in view to its content shown (median / worst, {times.Count} pages)", $"{Percentile(times, 0.5) * 1000:0} / {times.Max() * 1000:0} ms", "300 ms"));
    }

    /// <summary>The built program as a child: a fresh folder to the first prompt, a folder with stored answers to the menu.</summary>
    static void Starts(string dir, List<Row> rows)
    {
        var program = ChildProgram.App();
        bool window = HasDisplay;
        var mode = window ? "window" : "headless";
        var windowArgs = window ? Array.Empty<string>() : ["--no-window"];

        var fresh = Directory.CreateDirectory(Path.Combine(dir, "fresh")).FullName;
        var promptScript = Path.Combine(dir, "prompt.json");
        File.WriteAllText(promptScript, """[{"until_log": "first prompt shown", "timeout": 30}, {"quit": true}]""");
        var (_, firstLines) = Timed(program, [.. windowArgs, "--data-dir", fresh, "--script", promptScript]);
        var prompt = firstLines.FirstOrDefault(l => l.Text.Contains("first prompt shown after", StringComparison.Ordinal));
        var ms = prompt.Text is null ? null : System.Text.RegularExpressions.Regex.Match(prompt.Text, @"after (\d+) ms").Groups[1].Value;
        rows.Add(new Row($"start to the first prompt, fresh data ({mode})", ms is { Length: > 0 } ? $"{ms} ms" : "no prompt shown", "1500 ms"));

        // Stored state as after a first start: the gates pass at once and the warning is not shown.
        var stored = Directory.CreateDirectory(Path.Combine(dir, "stored")).FullName;
        using (var store = SqliteSettingsStore.Open(stored, new Platform.Services.Doubles.MemoryLog()))
        {
            foreach (var key in new[] { StoredKeys.CameraPermission, StoredKeys.AllowCamera, StoredKeys.StoragePermission, StoredKeys.AllowPhoto, StoredKeys.ARWarning })
                store.SetInt(key, 1);
        }
        File.WriteAllText(Path.Combine(stored, DesktopPermissions.FileName),
            $$"""{"{{PermissionNames.Camera}}": "granted", "{{PermissionNames.WriteExternalStorage}}": "granted"}""");
        var menuScript = Path.Combine(dir, "menu.json");
        File.WriteAllText(menuScript, """[{"until_scene": "mainMenu", "timeout": 30}, {"quit": true}]""");
        // The menu counts once it is drawn (a window logs its first frame); headless runs draw nothing, so loaded it is.
        var shown = window ? "scene 'mainMenu' on screen" : "scene 'mainMenu' loaded";
        var runs = new List<StartRun>();
        for (int i = 0; i < 5; i++)
        {
            var (_, lines) = Timed(program, [.. windowArgs, "--data-dir", stored, "--script", menuScript]);
            Line? Find(string text) => lines.FirstOrDefault(l => l.Text.Contains(text, StringComparison.Ordinal)) is { Text: not null } l ? l : null;
            if (Find("Terralume AR starting") is { } starting && Find("scene 'Start' loaded") is { } start
                && Find("scene 'mainMenu' loaded") is { } loaded && Find(shown) is { } menu)
                runs.Add(new StartRun(menu.Ms, menu.Stamp - starting.Stamp, starting.Ms, start.Stamp - starting.Stamp,
                    loaded.Stamp - start.Stamp, menu.Stamp - loaded.Stamp));
        }
        var goal = "0.5 s beyond the chain's waits";
        if (runs.Count == 0)
        {
            rows.Add(new Row($"start to \"mainMenu\" drawn, stored state ({mode})", "never reached", goal));
            return;
        }
        // The fastest run, whole, so its parts add up.
        var best = runs.MinBy(r => r.Total);
        rows.Add(new Row($"start to \"mainMenu\" drawn, stored state ({mode}; process start / app's first log line)",
            $"{best.Total:0} / {best.Program:0} ms", goal));
        var totals = runs.Select(r => r.Total).ToList();
        rows.Add(new Row($"  the same from process start, median / slowest of {runs.Count} starts", $"{Percentile(totals, 0.5):0} / {totals.Max():0} ms", ""));
        rows.Add(new Row("  of which: process start to the app's first log line", $"{best.ToLog:0} ms", ""));
        rows.Add(new Row("  of which: first log line to 'Start' loaded (services, window)", $"{best.ToStart:0} ms", ""));
        rows.Add(new Row("  of which: the chain, 'Start' to \"mainMenu\" loaded (no waits)", $"{best.Chain:0} ms", ""));
        rows.Add(new Row(window ? "  of which: \"mainMenu\" loaded to its first frame drawn" : "  of which: \"mainMenu\" loaded to drawn (headless: not drawn)",
            $"{best.FirstFrame:0} ms", ""));
    }

    /// <summary>One start, in milliseconds: the whole, and its parts from the log's own stamps.</summary>
    readonly record struct StartRun(double Total, double Program, double ToLog, double ToStart, double Chain, double FirstFrame);

    readonly record struct Line(double Ms, double Stamp, string Text);

    /// <summary>Runs the child; each stderr line with the milliseconds since the start and its own log stamp.</summary>
    static (int Code, List<Line> Lines) Timed(ChildProgram program, string[] args)
    {
        var lines = new List<Line>();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(program.StartInfo(args))!;
        p.StandardInput.Close();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } text) return;
            double stamp = TimeSpan.TryParseExact(text.Length >= 23 ? text[11..23] : "", @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture, out var t) ? t.TotalMilliseconds : double.NaN;
            lock (lines) lines.Add(new Line(clock.Elapsed.TotalMilliseconds, stamp, text));
        };
        p.BeginErrorReadLine();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(90_000)) p.Kill(true);
        p.WaitForExit();
        lock (lines) return (p.ExitCode, lines.ToList());
    }

    static bool HasDisplay => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                              || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 };

    /// <summary>The window visits the menu, the desk and a page; each measured wait is bracketed by the steps around it.</summary>
    const string WindowScript = """
        [{"until_scene": "mainMenu", "timeout": 30}, {"wait": 1}, {"wait": 4},
         {"load_scene": "ARLoader"}, {"until_scene": "ARLoader", "timeout": 20}, {"wait": 1}, {"wait": 4},
         {"look_at_page": "Triceratops"}, {"until_scene": "Triceratops", "timeout": 20}, {"wait": 1}, {"wait": 4}, {"quit": true}]
        """;

    /// <summary>Frames per second in a real window, over a few seconds of the menu, the desk and a page, and the window's peak memory.</summary>
    static void WindowFps(string dir, List<Row> rows)
    {
        if (!HasDisplay)
        {
            rows.Add(new Row("frames per second in the window", "skipped: no display (run under xvfb-run)", "60"));
            return;
        }
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "fps.json");
        File.WriteAllText(script, WindowScript);
        // Memory first, in a process of its own: this one also holds the headless scenes measured above.
        var peak = WindowPeakMemory(Path.Combine(dir, "memory"), script);
        var marks = new List<(int Step, double Seconds, long Frame)>();
        var opened = new Dictionary<string, double>(StringComparer.Ordinal);
        var firstFrames = new List<(string Scene, double Ms)>();
        var clock = Stopwatch.StartNew();
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            using var host = NewHost(Path.Combine(dir, "data"), "Start", script);
            // The step lines say when each measured wait ended; the frame counter says how many frames it held.
            host.LogFile.LineWritten += e =>
            {
                var m = System.Text.RegularExpressions.Regex.Match(e.Text, @"^script: done step (\d+) ");
                if (m.Success) lock (marks) marks.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), clock.Elapsed.TotalSeconds, host.Runtime.Time.Frame));
                // A scene's file is read in the background; from "loaded" to "on screen" is its first frame's own work.
                var scene = System.Text.RegularExpressions.Regex.Match(e.Text, @"^scene '(.+)' (loaded|on screen)$");
                if (scene.Success) lock (opened)
                {
                    if (scene.Groups[2].Value == "loaded") opened[scene.Groups[1].Value] = clock.Elapsed.TotalMilliseconds;
                    else if (opened.TryGetValue(scene.Groups[1].Value, out var at)) firstFrames.Add((scene.Groups[1].Value, clock.Elapsed.TotalMilliseconds - at));
                }
            };
            host.RunWindow();
        }
        finally { Console.SetError(stderr); }

        void Fps(string what, int before, int after)
        {
            var a = marks.FirstOrDefault(m => m.Step == before);
            var b = marks.FirstOrDefault(m => m.Step == after);
            rows.Add(a.Step == 0 || b.Step == 0
                ? new Row($"frames per second in the window, {what}", "not reached", "60")
                : new Row($"frames per second in the window, {what}", $"{(b.Frame - a.Frame) / (b.Seconds - a.Seconds):0.0}", "60"));
        }
        // Step n's mark is when step n ended, so a wait's frames lie between its own mark and the one before.
        Fps("\"mainMenu\"", 2, 3);
        Fps("\"ARLoader\" (desk drawn, still)", 6, 7);
        Fps("the desk gliding to a page (scenes opening on the way)", 7, 8);
        Fps("'Triceratops'", 10, 11);
        var pages = firstFrames.Where(f => f.Scene is not ("Start" or "Storage" or "Country" or "Report" or "mainMenu" or "ARLoader")).ToList();
        if (pages.Count > 0)
        {
            var worst = pages.MaxBy(p => p.Ms);
            rows.Add(new Row($"a page scene's first frame in the window (loaded to on screen; worst of {pages.Count})", $"{worst.Ms:0} ms ('{worst.Scene}')", "300 ms"));
        }
        rows.Add(new Row("peak memory, the window alone (own process: menu, desk, 'Triceratops')",
            peak is { } mb ? $"{mb / 1048576.0:0} MB" : "not measured", "400 MB"));
    }

    /// <summary>
    /// Runs the window script in a child and returns its peak resident memory (VmHWM on Linux), read while it still
    /// runs: the peak only grows, and the script's last wait allocates nothing, so the last reading is the peak.
    /// </summary>
    static long? WindowPeakMemory(string dataDir, string script)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, DesktopPermissions.FileName),
            $$"""{"{{PermissionNames.Camera}}": "granted", "{{PermissionNames.WriteExternalStorage}}": "granted"}""");
        using var p = Process.Start(ChildProgram.App().StartInfo(["--data-dir", dataDir, "--script", script]))!;
        p.StandardInput.Close();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long? peak = null;
        var limit = Stopwatch.StartNew();
        while (!p.WaitForExit(100))
        {
            try
            {
                p.Refresh();
                peak = Math.Max(peak ?? 0, p.PeakWorkingSet64);
            }
            catch (InvalidOperationException) { break; }   // it ended between the wait and the reading
            if (limit.Elapsed > TimeSpan.FromSeconds(120)) { p.Kill(true); return null; }
        }
        p.WaitForExit();
        return p.ExitCode == 0 ? peak : null;
    }

    static double Percentile(List<double> xs, double p)
    {
        var sorted = xs.Order().ToList();
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
