using System.Diagnostics;
using System.Numerics;
using Terralume.Creatures;
using Terralume.Creatures.Bestiary;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Services;
using Terralume.Frame;
using Terralume.Platform.Rendering;
using Terralume.Platform.Services;
using Terralume.Platform.Ui;

namespace Terralume.Desktop.Commands;

/// <summary>
/// <c>terralume bench creatures</c>: CPU per frame of a page with its animal out and walking circles under the
/// joystick (prints, sounds, widgets and their draw list), of the pack page with the raptors chasing the steered prey,
/// and the time to build each species' model with its clips and to put one into a scene. Headless, on the simulated
/// clock, without the GPU. Numbers, not pass or fail.
/// </summary>
static class BenchCreatures
{
    readonly record struct Row(string What, string Figure, string Goal);

    public static System.CommandLine.Command Create()
    {
        var cmd = new System.CommandLine.Command("creatures", "A walking animal's page, the pack page, and building each species' model and clips");
        cmd.SetAction(_ => { Run(); return 0; });
        return cmd;
    }

    public static void Run()
    {
        Console.WriteLine("terralume bench creatures");
        var rows = new List<Row>();
        var dir = Directory.CreateTempSubdirectory("terralume-bench-");
        var stderr = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);   // the app's own log lines would bury the table
            WalkingPage(Path.Combine(dir.FullName, "walk"), "Triceratops", rows, "3 ms median");
            WalkingPage(Path.Combine(dir.FullName, "pack"), "Velociraptor", rows, "4 ms median");
            Models(Path.Combine(dir.FullName, "models"), rows);
        }
        finally
        {
            Console.SetError(stderr);
            dir.Delete(true);
        }
        int w = rows.Max(r => r.What.Length), f = rows.Max(r => r.Figure.Length);
        Console.WriteLine($"{"what".PadRight(w)}  {"figure".PadRight(f)}  goal");
        foreach (var r in rows) Console.WriteLine($"{r.What.PadRight(w)}  {r.Figure.PadRight(f)}  {r.Goal}");
    }

    /// <summary>Opens the page over the desk, lets the animal out, and measures while the joystick turns in a circle.</summary>
    static void WalkingPage(string dataDir, string page, List<Row> rows, string goal)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, DesktopPermissions.FileName), $$"""{"{{PermissionNames.Camera}}": "granted"}""");
        using var host = new AppHost(new AppOptions { DataDir = dataDir, LogFile = Path.Combine(dataDir, "bench.log"), NoWindow = true, StartScene = SceneNames.ARLoader });
        host.Begin();
        Frames(host, 30);
        host.Desk?.GlideToPage(page);
        if (!Until(host, () => host.Runtime.ActiveSceneName == page && !host.Runtime.IsLoadingScene
                && host.Runtime.FindByName("Content")?.GetComponentsInChildren<Renderer>().Any(r => r.Enabled) == true, 20))
        {
            rows.Add(new Row($"'{page}' page", $"never opened (in '{host.Runtime.ActiveSceneName}')", goal));
            return;
        }
        bool clicked = false;
        host.Runtime.Enter(() => clicked = host.Ui.SimulateClick("CrateCheckButton"));
        Frames(host, 150);   // the burst and the roar

        var knob = host.Runtime.FindByName("Joystick");
        var stick = knob?.GetComponent<TouchJoystick>();
        if (!clicked || knob is null || stick is null || host.WidgetCentre(knob) is not { } centre)
        {
            rows.Add(new Row($"'{page}' page", "no crate toggle or joystick to press", goal));
            return;
        }
        // The joystick's radius is in the knob's parent's canvas pixels, as the automation's joystick step reckons it.
        var widget = knob.GetComponent<Widget>()!;
        float reach = 0.8f * stick.radius * (widget.ScreenScale.X / knob.Transform.LocalScale.X);
        host.Input.ScriptPointer = centre;
        host.Input.ScriptPointerDown = true;
        Frames(host, 1);   // pressed on the knob first, then dragged
        host.Input.ScriptPointer = centre + new Vector2(reach / 2, 0);
        Frames(host, 1);
        int frame = 0;
        void Steer()
        {
            // A slow circle: the animal keeps walking, turning, and setting feet down without pressing on a wall.
            float a = frame++ * AppHost.HeadlessStep * 0.9f;
            host.Input.ScriptPointer = centre + reach * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        for (int i = 0; i < 300; i++) { Steer(); host.Frame(AppHost.HeadlessStep, null); }

        var times = new List<double>();
        int prints = 0, printsPeak = 0;
        var walker = host.Runtime.FindByName("rootCharacterController")!.Transform;
        var last = walker.Position;
        float walked = 0;
        for (int i = 0; i < 900; i++)
        {
            Steer();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(AppHost.HeadlessStep, () => host.Ui.BuildDrawList());
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (i % 30 == 0)
            {
                prints = host.Runtime.AllObjects().Count(o => o.GetComponent<selfDestroyFoot>() is not null && o.ActiveInHierarchy);
                printsPeak = Math.Max(printsPeak, prints);
            }
            walked += Vector3.Distance(last, walker.Position);
            last = walker.Position;
        }
        host.Input.ScriptPointerDown = false;
        var who = page == "Velociraptor" ? "the steered prey and three raptors chasing" : "one animal walking";
        rows.Add(new Row($"CPU per frame, '{page}', {who}, prints and widgets (median / p99)",
            $"{Percentile(times, 0.5):0.000} / {Percentile(times, 0.99):0.000} ms; walked {walked:0.0} units, up to {printsPeak} prints", goal));
    }

    /// <summary>Each species' design built afresh (meshes and clips), and its shared design put into a scene.</summary>
    static void Models(string dataDir, List<Row> rows)
    {
        using var host = new AppHost(new AppOptions { DataDir = dataDir, LogFile = Path.Combine(dataDir, "bench.log"), NoWindow = true, StartScene = SceneNames.ARLoader });
        host.Begin();
        var runtime = host.Runtime;
        foreach (var species in Bestiary.Species)
        {
            var builds = new List<double>();
            ModelDesign? design = null;
            for (int i = 0; i < 5; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                design = Bestiary.Design(species);
                builds.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            var shared = Bestiary.Shared(species);
            var places = new List<double>();
            var poses = new List<double>();
            int parts = 0;
            runtime.Enter(() =>
            {
                for (int i = 0; i < 5; i++)
                {
                    var holder = runtime.CreateObject("Holder");
                    long t0 = Stopwatch.GetTimestamp();
                    var model = shared.Instantiate(holder.Transform);
                    places.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    parts = model.GetComponentsInChildren<MeshRenderer>().Count();
                    if (i == 0) Poses(model, poses);
                    holder.Destroy();
                }
            });
            var hide = shared.Surface!;
            long c0 = Stopwatch.GetTimestamp();
            var copy = SurfaceSimplifier.Simplify(hide.Mesh, hide.Skin, hide.Texture, 1);
            double copying = Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
            rows.Add(new Row($"'{species}' model and {design!.Clips.Count} clips: built (first / median) and put in a scene",
                $"{builds[0]:0.0} / {Percentile(builds, 0.5):0.0} ms, {Percentile(places, 0.5):0.00} ms; {parts} parts, {design.VertexCount} vertices", "100 ms each"));
            rows.Add(new Row($"'{species}' hide: posed anew (median / p99), and its first coarse copy made",
                $"{Percentile(poses, 0.5):0.000} / {Percentile(poses, 0.99):0.000} ms ({SurfacePoints.Of(hide.Mesh, hide.Skin).Count} points); " +
                $"{copying:0} ms, {copy.Mesh.TriangleCount} of {hide.Mesh.TriangleCount} triangles", "posed well within a frame"));
        }
    }

    /// <summary>The model's hide posed anew 300 times, its walk stepped on between each: what a walking animal costs a frame.</summary>
    static void Poses(Terralume.Platform.Scenes.SceneObject model, List<double> times)
    {
        var player = model.GetComponent<Terralume.Platform.Animation.ClipPlayer>()!;
        var hide = model.GetComponent<SkinnedSurfaceRenderer>()!;
        var clip = player.States.Any(s => s.Name == "walk") ? "walk" : player.States.First().Name;
        float length = player.ClipLength(clip);
        for (int i = 0; i < 300; i++)
        {
            player.Pose(clip, length * (i % 60) / 60f);
            long t0 = Stopwatch.GetTimestamp();
            hide.Pose();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    static void Frames(AppHost host, int n)
    {
        for (int i = 0; i < n; i++)
        {
            host.Frame(AppHost.HeadlessStep, null);
            host.Runtime.WaitForPendingLoad(TimeSpan.FromSeconds(5));
        }
    }

    static bool Until(AppHost host, Func<bool> done, double seconds)
    {
        for (int i = 0; i < seconds / AppHost.HeadlessStep; i++)
        {
            Frames(host, 1);
            if (done()) return true;
        }
        return false;
    }

    static double Percentile(List<double> xs, double q)
    {
        var sorted = xs.Order().ToList();
        return sorted[(int)Math.Clamp(Math.Round(q * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
