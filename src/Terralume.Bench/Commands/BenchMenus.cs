/*
 * Measures the menu in three ways, each printing its own line. The frame cost comes from a
 * windowless AppHost in this process, and the atlas figures from reading and decoding the asset
 * files directly. The snapshot figure needs a real window, so a child process is driven by a JSON
 * script and the time is worked out from the timestamps in its log. Run owns the temporary folder,
 * in which the first and last measurements use separate subfolders, and deletes it at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Terralume.Desktop.Hosting;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Desktop.Commands;

/// <summary><c>terralume bench menus</c>: the menu's cost per frame, atlas loading, and snapshot to viewer.</summary>
static class BenchMenus
{
    public static void Run()
    {
        Console.WriteLine("terralume bench menus");
        var dir = Directory.CreateTempSubdirectory("terralume-bench-");
        try
        {
            MenuFrame(dir.FullName);
            AtlasLoad();
            SnapshotToViewer(dir.FullName);
        }
        finally { dir.Delete(true); }
    }

    static void MenuFrame(string dataDir)
    {
        using var host = new AppHost(new AppOptions { DataDir = Path.Combine(dataDir, "menu"), NoWindow = true, StartScene = "mainMenu" });
        host.Begin();
        // These 300 untimed frames let the scene load and the JIT settle before sampling starts.
        for (int i = 0; i < 300; i++) host.Frame(AppHost.HeadlessStep, null);
        var times = new List<double>();
        for (int i = 0; i < 600; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The draw list is built in the callback passed to the frame, so its cost falls inside
            // the timed span.
            host.Frame(AppHost.HeadlessStep, () => host.Ui.BuildDrawList());
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine($"menu scene, frame plus its draw list (CPU, without the GPU): median {Percentile(times, 0.5):0.000} ms, p95 {Percentile(times, 0.95):0.000} ms (goal 1 ms)");
    }

    static void AtlasLoad()
    {
        var assets = AppOptions.DefaultAssetsDir();
        foreach (var path in new[] { "GUI/SD/menu", "GUI/HD/menu" })
        {
            // A new library for each path keeps the second reading from gaining by anything the
            // first one loaded.
            var library = AtlasLibrary.FromFolder(assets);
            long t0 = Stopwatch.GetTimestamp();
            var atlas = library.GetByPath(path);
            double json = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (atlas is null) { Console.WriteLine($"atlas {path}: not found"); continue; }
            long t1 = Stopwatch.GetTimestamp();
            using var image = SkiaSharp.SKBitmap.Decode(Path.Combine(assets, atlas.Image));
            double decode = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            Console.WriteLine($"atlas {path}: {atlas.Sprites.Count} sprites read in {json:0.0} ms; its {image.Width}x{image.Height} image decoded in {decode:0} ms (goal 50 ms for the load)");
        }
    }

    /// <summary>From the snapshot press to the viewer having its picture, in a real window (the log's timestamps).</summary>
    static void SnapshotToViewer(string dataDir)
    {
        if (!OperatingSystem.IsWindows() && Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.WriteLine("snapshot to viewer: skipped, no display (run under xvfb-run)");
            return;
        }
        var data = Directory.CreateDirectory(Path.Combine(dataDir, "snap")).FullName;
        // The camera permission is granted beforehand, so the script need not answer a prompt for
        // it.
        File.WriteAllText(Path.Combine(data, "permissions.json"), $$"""{"{{PermissionNames.Camera}}": "granted"}""");
        var script = Path.Combine(data, "script.json");
        // Steps are counted from 1, which makes the click step 5. A step added or removed before
        // it changes the "done step 5 (click)" text searched for below.
        File.WriteAllText(script, """
            [{"until_scene": "ARLoader", "timeout": 20}, {"look_at_page": "Triceratops"}, {"until_scene": "Triceratops", "timeout": 10},
             {"wait": 1}, {"click": "SnapshotButton"}, {"until_log": "texture added", "timeout": 10}, {"quit": true}]
            """);
        var psi = ChildProgram.App().StartInfo(["--data-dir", data, "--scene", "ARLoader", "--script", script]);
        psi.RedirectStandardInput = false;
        using var p = Process.Start(psi)!;
        // The text is thrown away; reading it only keeps the child from blocking on a full pipe.
        p.StandardOutput.ReadToEndAsync();
        var lines = new List<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
        p.BeginErrorReadLine();
        if (!p.WaitForExit(90000)) p.Kill(true);
        // The wait without a limit also lets the remaining error lines arrive, so the list can
        // then be read without the lock.
        p.WaitForExit();
        // Gives the time of day of the first stamped line holding the text. The cast to a nullable
        // makes a missing line come back as null instead of midnight. With the click at
        // 10:15:02.250 and the texture at 10:15:02.640, the printed figure is 390 ms.
        TimeSpan? At(string text) => lines.Where(l => l.Contains(text)).Select(l => Regex.Match(l, @"^\d{4}-\d\d-\d\d (\d\d:\d\d:\d\d\.\d\d\d)"))
            .Where(m => m.Success).Select(m => (TimeSpan?)TimeSpan.ParseExact(m.Groups[1].Value, @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture)).FirstOrDefault();
        var clicked = At("done step 5 (click)");
        var shown = At("texture added");
        Console.WriteLine(clicked is { } pressed && shown is { } arrived
            ? $"snapshot press to the viewer's picture: {(arrived - pressed).TotalMilliseconds:0} ms (goal 1000 ms; the press is released a frame before the step ends)"
            : "snapshot to viewer: the viewer never got its picture");
    }

    /// <summary>
    /// Nearest rank on a sorted copy: p95 of the 600 menu frames is index 569. The list needs at
    /// least one entry.
    /// </summary>
    static double Percentile(List<double> xs, double q)
    {
        var sorted = xs.Order().ToList();
        return sorted[(int)Math.Clamp(Math.Round(q * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
