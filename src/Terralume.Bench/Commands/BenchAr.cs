/*
 * Measures the AR desk three ways and prints one result per figure to the console, with a goal
 * beside most of them. The first two passes share one windowless host, advanced frame by frame in
 * simulated time: one times pages opening, and the next measures placement on the page scene left
 * active. The last pass builds a second host and a real window of its own, and times tracking and
 * drawing with the wall clock. Samples are collected in lists and reduced to medians and
 * percentiles by the helpers at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Rendering;
using Terralume.Desktop.Text;
using Terralume.Platform.Ar;
using Terralume.Platform.Maths;
using Terralume.Platform.Rendering;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Commands;

/// <summary><c>terralume bench ar</c>: placement accuracy, the desk's cost per frame, and the time from page to content.</summary>
static class BenchAr
{
    /// <summary>
    /// TimeToContent must come first, because it begins the host and leaves open the page scene
    /// that Placement reads. The host is disposed on leaving the try block, before its data folder
    /// is deleted.
    /// </summary>
    public static void Run()
    {
        Console.WriteLine("terralume bench ar");
        var dir = Directory.CreateTempSubdirectory("terralume-bench-");
        try
        {
            using var host = NewHost(dir.FullName);
            TimeToContent(host);
            Placement(host);
        }
        finally { dir.Delete(true); }
        DeskCost();
    }

    static AppHost NewHost(string dataDir)
    {
        // The bench is not about the start-up chain: the camera is allowed, as after a first start.
        File.WriteAllText(Path.Combine(dataDir, "permissions.json"), $$"""{"{{PermissionNames.Camera}}": "granted"}""");
        return new AppHost(new AppOptions { DataDir = dataDir, NoWindow = true, StartScene = "ARLoader" });
    }

    static void Frames(AppHost host, int n) { for (int i = 0; i < n; i++) host.Frame(AppHost.HeadlessStep, null); }

    /// <summary>Simulated seconds from the first frame with the page tracked to the page scene's content shown.</summary>
    static void TimeToContent(AppHost host)
    {
        host.Begin();
        Frames(host, 5);
        var times = new List<double>();
        foreach (var page in host.Pages.Images.Select(p => p.Name).Take(6))
        {
            host.Runtime.Enter(() => host.Runtime.LoadScene("ARLoader"));
            host.Desk!.LookAway();
            // Gives the camera time to leave the previous page before the next glide, so that the
            // clock does not start on a page still in view.
            Frames(host, 240);
            host.Desk.GlideToPage(page);
            double? seen = null, shown = null;
            for (int i = 0; i < 900 && shown is null; i++)
            {
                host.Frame(AppHost.HeadlessStep, null);
                // Waits in real time for a pending load between simulated steps, so a slow disk
                // does not add simulated frames to the figure.
                host.Runtime.WaitForPendingLoad(TimeSpan.FromSeconds(2));
                var tracked = host.Runtime.FindFirst<ImageTracker>()?.Images.GetValueOrDefault(page);
                if (seen is null && tracked?.TrackingState == TrackingState.Tracking) seen = host.Now;
                if (host.Runtime.ActiveSceneName == page && host.Runtime.FindByName("Content") is { } content
                    && content.GetComponentsInChildren<Renderer>().Any(r => r.Enabled)) shown = host.Now;
            }
            // A page that was not both tracked and shown within 900 frames adds no sample; the
            // page count in the printed line reveals it.
            if (seen is { } a && shown is { } b) times.Add(b - a);
        }
        Console.WriteLine(times.Count == 0
            ? "page to content: no page scene showed its content"
            : $"page well in view to content shown: median {Median(times) * 1000:0} ms, worst {times.Max() * 1000:0} ms over {times.Count} pages (goal 300 ms)");
    }

    /// <summary>The content's origin against the page's centre, both projected into a 1280x720 picture.</summary>
    static void Placement(AppHost host)
    {
        // The scene name doubles as the page name for the glide and the tracked image lookup.
        var page = host.Runtime.ActiveSceneName;
        var random = new RandomRange(4);
        var errors = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            host.Desk!.GlideToPage(page, random.Range(0.25f, 0.8f), random.Range(0f, 45f));
            host.Desk.Camera.Orbit(random.Range(-40f, 40f), 0);
            Frames(host, 90);
            var tracked = host.Runtime.FindFirst<ImageTracker>()?.Images.GetValueOrDefault(page);
            var camera = host.Runtime.MainCamera;
            var content = host.Runtime.FindByName("Content");
            // Poses without tracking, a camera or content are skipped rather than counted as
            // errors, so the printed count can be below 200.
            if (tracked?.TrackingState != TrackingState.Tracking || camera is null || content is null) continue;
            var a = Project(camera, content.Transform.Position);
            var b = Project(camera, tracked.Position);
            if (a is { } pa && b is { } pb) errors.Add(Vector2.Distance(pa, pb));
        }
        Console.WriteLine(errors.Count == 0
            ? "placement: the page was never tracked"
            : $"placement error at 1280x720: median {Median(errors):0.0000} px, worst {errors.Max():0.0000} px over {errors.Count} tracked poses (goal 1 px)");
    }

    static Vector2? Project(Camera camera, Vector3 world)
    {
        // InverseTransformPoint divides by the camera's scale; multiplying by it again leaves
        // plain camera-space distances.
        var c = camera.Transform.InverseTransformPoint(world) * camera.Transform.LossyScale;
        // A point at or behind the camera plane has no place in the picture, and a zero depth
        // would divide by zero below.
        if (c.Z <= 0) return null;
        // Focal length in pixels: half the 720 height over the tangent of half the vertical field
        // of view. At 60 degrees it is about 623.5, so a point 0.1 to the right at depth 1 lands
        // at x = 702.4. Y is subtracted because picture rows count downwards.
        float f = 360f / MathF.Tan(camera.fieldOfView * Rotations.Deg2Rad / 2f);
        return new Vector2(640f + f * c.X / c.Z, 360f - f * c.Y / c.Z);
    }

    /// <summary>CPU time to draw the desk into its texture and run the tracking, in a real window.</summary>
    static void DeskCost()
    {
        if (!OperatingSystem.IsWindows() && Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            Console.WriteLine("desk render and tracking per frame: skipped, no display (run under xvfb-run)");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("terralume-bench-");
        try
        {
            // This host is never begun: only its desk and page list are used, and the loop below
            // drives the desk directly.
            using var host = NewHost(dir.FullName);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "bench");
            var log = new Platform.Services.Doubles.MemoryLog();
            // Released before the window closes: GL objects cannot outlive their context.
            var textures = new Textures(AppOptions.DefaultAssetsDir(), log);
            var shapes = new SceneRenderer(textures);
            var raster = new TextRasterizer(log, Path.Combine(AppOptions.DefaultAssetsDir(), "fonts"));
            var text = new TextTextures(raster);
            var desk = new DeskRenderer(shapes, textures, text);
            var source = host.Desk!;
            var tracking = new List<double>();
            var render = new List<double>();
            for (int i = 0; i < 400; i++)
            {
                // Starts a new glide at frames 0, 100, 200 and 300, wrapping round when there are
                // fewer pages, so the samples cover a moving camera too.
                if (i % 100 == 0) source.GlideToPage(host.Pages.Images[i / 100 % host.Pages.Images.Count].Name);
                long t0 = Stopwatch.GetTimestamp();
                source.Capture(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                desk.Render(source, DeskRenderer.FeedSize(1280, 720).Width, DeskRenderer.FeedSize(1280, 720).Height);
                // The first 100 frames are warm-up and are dropped, which leaves 300 samples.
                // Presenting the frame happens after both readings, so it is not counted.
                if (i >= 100)
                {
                    tracking.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                    render.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
                }
                Raylib.BeginDrawing();
                desk.DrawFeed();
                Raylib.EndDrawing();
            }
            // Users go before what they use: the desk renderer holds the other three drawing
            // helpers, and the text textures hold the rasterizer.
            desk.Dispose();
            text.Dispose();
            raster.Dispose();
            shapes.Dispose();
            textures.Dispose();
            Raylib.CloseWindow();
            // Adds the two costs frame by frame, since medians do not add up: tracking 1, 2, 9
            // with render 9, 1, 2 has medians 2 and 2, but the sums 10, 3, 11 have median 10.
            var both = tracking.Zip(render, (a, b) => a + b).ToList();
            Console.WriteLine($"desk tracking update per frame: median {Median(tracking):0.000} ms, p95 {Percentile(tracking, 0.95):0.000} ms");
            Console.WriteLine($"desk render into its texture per frame: median {Median(render):0.000} ms, p95 {Percentile(render, 0.95):0.000} ms ({Raylib_cs.Rlgl.GetVersion()}; with a software renderer this includes the rasterising)");
            Console.WriteLine($"desk render and tracking together: median {Median(both):0.000} ms (goal 2 ms)");
        }
        finally { dir.Delete(true); }
    }

    static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Picks the nearest actual sample without interpolating: for 300 samples and p = 0.95, 284.05
    /// rounds to index 284. Halves round to the even index, so the median of four is the third
    /// smallest. An empty list makes Clamp throw, so callers check the count first or always have
    /// samples.
    /// </summary>
    static double Percentile(List<double> xs, double p)
    {
        var sorted = xs.Order().ToList();
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
