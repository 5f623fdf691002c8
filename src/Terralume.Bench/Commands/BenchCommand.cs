/*
 * Builds the bench command tree and makes the platform measurements itself. Create hangs a
 * subcommand for each area under one root, and the platform action runs its measurements in turn,
 * each printing its own line. The frame and scene figures come from a Runtime built over service
 * doubles and fed generated scene JSON, whose BenchSpinner components are found because this
 * assembly is scanned for component types. The settings and cold start figures use the real disk,
 * and the latter a child process, so both work in temporary folders that are deleted on the way
 * out.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Terralume.Desktop.Services;
using Terralume.Platform;
using Terralume.Platform.Routines;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;
using Terralume.Platform.Services.Doubles;
using Terralume.Platform.Timing;

namespace Terralume.Desktop.Commands;

/// <summary><c>terralume bench platform</c>: prints the engine's figures. Numbers, not pass or fail.</summary>
static class BenchCommand
{
    /// <summary>
    /// The actions set here return 0 however far a figure is from its goal, so the exit code says
    /// nothing about speed. The commands added through their own Create bring their own options and
    /// exit codes.
    /// </summary>
    public static Command Create()
    {
        var cmd = new Command("bench", "Measure and print performance figures");
        var platform = new Command("platform", "Frame step, scene loading, settings writes and cold start");
        platform.SetAction(_ => { Platform(); return 0; });
        cmd.Subcommands.Add(platform);
        var ar = new Command("ar", "Placement accuracy, the virtual desk's cost per frame, and the time from page to content");
        ar.SetAction(_ => { BenchAr.Run(); return 0; });
        cmd.Subcommands.Add(ar);
        var menus = new Command("menus", "The menu's cost per frame, atlas loading, and snapshot to viewer");
        menus.SetAction(_ => { BenchMenus.Run(); return 0; });
        cmd.Subcommands.Add(menus);
        var country = new Command("country", "Country detection: with a stored country, a loopback lookup, a silent service"); country.SetAction(_ => { BenchCountry.Run(); return 0; }); cmd.Subcommands.Add(country);
        cmd.Subcommands.Add(BenchApp.Create());
        cmd.Subcommands.Add(BenchVision.Create());
        cmd.Subcommands.Add(BenchAnalytics.Create());
        cmd.Subcommands.Add(BenchCreatures.Create());
        cmd.Subcommands.Add(BenchPages.Create());
        cmd.Subcommands.Add(BareWindow.Create());
        return cmd;
    }

    static void Platform()
    {
        Console.WriteLine("terralume bench platform");
        FrameStep();
        BenchPhysics.Run();
        SceneLoad();
        SettingsWrite();
        ColdStart();
    }

    /// <summary>
    /// Each call makes new doubles, so no settings or clock time carry over from one runtime to the
    /// next. DataFolder is the exception: it is the shared temporary folder itself.
    /// </summary>
    static Runtime NewRuntime(SceneCatalog catalog, ISettingsStore? store = null) =>
        new(new PlatformServices
        {
            Logs = new MemoryLog(),
            Settings = store ?? new MemorySettingsStore(),
            Clock = new SimulatedClock(),
            Web = new ScriptedWebClient(),
            Permissions = new ScriptedPermissions(),
            Device = new FakeDevice(),
            Input = new ScriptedInput(),
            DataFolder = Path.GetTempPath(),
        }, catalog, ComponentTypes.FromAssemblies(typeof(BenchCommand).Assembly));

    /// <summary>
    /// Lays the objects out in rows of ten on the x-z plane: object 23 is O23 at [3, 0, 2].
    /// Component speeds count up from 1, so an object with any components has exactly one of speed
    /// 1, the one that starts a routine.
    /// </summary>
    static string SceneJson(int objects, int componentsEach)
    {
        var sb = new StringBuilder("{\"objects\": [");
        for (int i = 0; i < objects; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($"{{\"name\": \"O{i}\", \"position\": [{i % 10}, 0, {i / 10}], \"components\": [");
            for (int c = 0; c < componentsEach; c++)
                sb.Append(c > 0 ? "," : "").Append($"{{\"type\": \"BenchSpinner\", \"fields\": {{\"speed\": {c + 1}}}}}");
            sb.Append("]}");
        }
        return sb.Append("]}").ToString();
    }

    static void FrameStep()
    {
        var catalog = new SceneCatalog();
        catalog.Add("bench", SceneJson(1000, 3));
        var rt = NewRuntime(catalog);
        // Loading only asks for the scene here; it is built in a frame, so the warm-up below
        // absorbs that cost as well.
        rt.Enter(() => rt.LoadScene("bench"));
        for (int i = 0; i < 600; i++) rt.RunFrame(1f / 60f);   // let the JIT settle
        var times = new List<double>();
        for (int i = 0; i < 600; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.RunFrame(1f / 60f);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine($"frame step, 1000 objects x 3 components + 1000 routines: median {Median(times):0.000} ms, p95 {Percentile(times, 0.95):0.000} ms (goal 0.5 ms)");
    }

    static void SceneLoad()
    {
        // The text is generated once, outside the timing, and shared by the runs.
        var json = SceneJson(500, 2);
        var parser = new SceneFileParser(ComponentTypes.FromAssemblies(typeof(BenchCommand).Assembly));
        var times = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            var catalog = new SceneCatalog();
            catalog.Add("bench", json);
            // A fresh catalog and runtime for each run make the file be read anew, and creating
            // them stays off the clock.
            var rt = NewRuntime(catalog);
            long t0 = Stopwatch.GetTimestamp();
            rt.Enter(() => rt.LoadScene("bench"));
            rt.RunFrame(1f / 60f);   // the frame in which it is built
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // The median leaves out the first 3 of the 30 runs, where one-time costs fall, and the
        // very first is printed by itself.
        Console.WriteLine($"scene file of 500 objects, read and built: median {Median(times.Skip(3).ToList()):0.00} ms, first {times[0]:0.00} ms (goal 50 ms)");
    }

    static void SettingsWrite()
    {
        var dir = Directory.CreateTempSubdirectory("terralume-bench-");
        try
        {
            // Disposed at the end of the try block, before the finally deletes the folder, so the
            // database is closed by then.
            using var store = SqliteSettingsStore.Open(dir.FullName, new MemoryLog());
            var times = new List<double>();
            for (int i = 0; i < 300; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Twenty keys take turns: bench5 gets 5, then 25, then 45. Only the first 20
                // writes add a key; the rest replace a value with a different one.
                store.SetInt("bench" + (i % 20), i);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Console.WriteLine($"stored-settings write (durable): median {Median(times):0.000} ms, p95 {Percentile(times, 0.95):0.000} ms (goal 2 ms)");
        }
        finally { dir.Delete(true); }
    }

    static void ColdStart()
    {
        if (!OperatingSystem.IsWindows() && Environment.GetEnvironmentVariable("DISPLAY") is null && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null)
        {
            Console.WriteLine("cold start to first prompt: skipped, no display (run under xvfb-run)");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("terralume-bench-");
        try
        {
            var script = Path.Combine(dir.FullName, "script.json");
            // The child ends itself once the log line appears. The text must match what the app
            // logs, as must the longer phrase searched for below.
            File.WriteAllText(script, """[{"until_log": "first prompt shown", "timeout": 30}, {"quit": true}]""");
            var psi = ChildProgram.App().StartInfo(["--data-dir", dir.FullName, "--script", script]);
            psi.RedirectStandardInput = false;
            using var p = Process.Start(psi)!;
            string? figure = null;
            var tail = new Queue<string>();
            // Runs on a pool thread. The first matching line is kept as the figure, and the last
            // five lines are held for the message printed when there is none; a null line marks
            // the end of the stream.
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not { } line) return;
                if (line.Contains("first prompt shown after")) figure ??= line;
                lock (tail) { tail.Enqueue(line); if (tail.Count > 5) tail.Dequeue(); }
            };
            // Standard error arrives by events while this thread drains standard output, because a
            // child blocks once a pipe that nobody reads is full.
            p.BeginErrorReadLine();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60000)) p.Kill(true);
            p.WaitForExit();   // the timed wait does not wait for the output to drain
            // A line ending in "after 812 ms" gives 812. Without a match the group is an empty
            // string, which the length test below treats like a missing line.
            var ms = figure is null ? null : System.Text.RegularExpressions.Regex.Match(figure, @"after (\d+) ms").Groups[1].Value;
            Console.WriteLine(ms is { Length: > 0 }
                ? $"cold start of the window to the first prompt: {ms} ms (goal 1500 ms)"
                : "cold start to first prompt: the app showed no prompt; it said:\n  " + string.Join("\n  ", tail));
        }
        finally { dir.Delete(true); }
    }

    static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Picks the nearest rank without interpolating: for 600 samples p95 is index 569 (0.95 x 599 =
    /// 569.05) and the median is index 300, as 299.5 rounds to the even number. It sorts a copy, so
    /// the caller's list stays in run order and its first entry is still the first run. The list
    /// must not be empty, or Clamp throws.
    /// </summary>
    static double Percentile(List<double> xs, double p)
    {
        var sorted = xs.Order().ToList();
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}

/// <summary>A component with a step and a routine, standing in for typical per-frame work.</summary>
public sealed class BenchSpinner : Component
{
    /// <summary>
    /// Filled from the scene file's "fields" entry of the same name, so renaming it means changing
    /// SceneJson too.
    /// </summary>
    public float speed = 1;
    float _angle;

    /// <summary>
    /// Only the speed 1 component starts a routine, which gives one per object and so the 1000
    /// routines that the frame step line reports.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (speed == 1) StartRoutine(Tick());
    }

    /// <summary>
    /// The spinners on one object write the same rotation, so the last to step decides it; the work
    /// is what counts, not the pose.
    /// </summary>
    protected override void OnStep()
    {
        _angle += speed * Time.Delta;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
    }

    /// <summary>
    /// Never finishes, so the number of live routines stays constant throughout the measurement.
    /// </summary>
    IEnumerator<Wait?> Tick()
    {
        while (true) yield return null;
    }
}
