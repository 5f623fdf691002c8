using System.CommandLine;
using System.Diagnostics;
using Terralume.Desktop.Hosting;
using Terralume.Frame;
using Terralume.Platform.Scenes;
using Terralume.Platform.Services;

namespace Terralume.Desktop.Commands;

/// <summary>
/// <c>terralume soak [--minutes N] [--kills N]</c>: the app headless on the simulated clock, visited page after page as
/// a family would (Play, a page, a snapshot, home), sampled at the main menu after every visit. It prints how memory and
/// the counts of live objects, routines, pictures and voices moved after warm-up, and with --kills the kill rounds.
/// Figures, not pass or fail: the exit code is 1 only when a visit got stuck or a kill lost something.
/// </summary>
public static class SoakCommand
{
    const double GrowthGoalPercent = 10;

    public static Command Create()
    {
        var minutes = new Option<double>("--minutes") { Description = "How long to keep visiting pages, in real minutes", DefaultValueFactory = _ => 3 };
        var kills = new Option<int>("--kills") { Description = "Also kill a scripted session at this many random moments", DefaultValueFactory = _ => 0 };
        var seed = new Option<int>("--seed") { Description = "Seed of the kill moments", DefaultValueFactory = _ => 1 };
        var cmd = new Command("soak", "Visit pages for a while and print memory growth and leaks; optionally kill a session at random moments")
        {
            minutes, kills, seed,
        };
        cmd.SetAction(r =>
        {
            int code = 0;
            if (r.GetValue(minutes) > 0) code |= Visits(TimeSpan.FromMinutes(r.GetValue(minutes)));
            if (r.GetValue(kills) > 0) code |= Kills(r.GetValue(kills), r.GetValue(seed));
            return code;
        });
        return cmd;
    }

    /// <summary>What is alive at the main menu after a visit.</summary>
    readonly record struct Sample(double Minutes, long ManagedBytes, long ProcessBytes, int Objects, int Components, int Routines, int Images, int Voices);

    static int Visits(TimeSpan length)
    {
        var dir = Directory.CreateTempSubdirectory("terralume-soak-");
        // The app's log goes to its file only: echoed, thousands of visits would bury the figures.
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "permissions.json"),
                $$"""{"{{PermissionNames.Camera}}": "granted", "{{PermissionNames.WriteExternalStorage}}": "granted"}""");
            using var host = new AppHost(new AppOptions { DataDir = dir.FullName, LogFile = Path.Combine(dir.FullName, "soak.log"), NoWindow = true });
            var audio = new CountingAudio(new SilentAudio(host.Runtime.Catalog.AssetsRoot));
            host.Audio.Backend = audio;
            // Headless there is no window to read back: a plain frame stands in, so snapshots go the whole way
            // (PNG written, the viewer loading it) as they do in the window.
            host.Screen.Backend = new FixedScreen(new Picture(1280, 720, new byte[1280 * 720 * 3]));
            var driver = new VisitDriver(host);
            host.Begin();
            if (!driver.Until(() => host.Runtime.ActiveSceneName == SceneNames.MainMenu, 60))
            {
                Console.WriteLine($"terralume soak: the chain never reached the main menu (stuck in '{host.Runtime.ActiveSceneName}')");
                return 1;
            }

            var pages = host.Pages.Images.Select(p => p.Name).Where(host.Runtime.Catalog.Contains).ToList();
            var samples = new List<Sample>();
            var clock = Stopwatch.StartNew();
            int visits = 0, snapshots = 0, stuck = 0;
            var stuckAt = new List<string>();
            Console.WriteLine($"terralume soak: {length.TotalMinutes:0.#} min of visits over {pages.Count} pages (Play, page, snapshot, home)");
            while (clock.Elapsed < length)
            {
                var page = pages[visits % pages.Count];
                var outcome = driver.Visit(page);
                visits++;
                if (outcome.Snapshot) snapshots++;
                if (outcome.Stuck is { } where) { stuck++; if (stuckAt.Count < 5) stuckAt.Add($"{page}: {where}"); }
                samples.Add(Take(host, audio, clock.Elapsed.TotalMinutes));
                if (visits % 50 == 0)
                    Console.WriteLine($"  {clock.Elapsed.TotalMinutes,5:0.0} min  {visits,5} visits  managed {Mb(samples[^1].ManagedBytes),7:0.0} MB  process {Mb(samples[^1].ProcessBytes),7:0.0} MB");
            }
            Print(samples, visits, snapshots, stuck, stuckAt, audio.Played, host.Runtime.Time.SinceStart);
            return stuck > 0 ? 1 : 0;
        }
        finally
        {
            Console.SetError(stderr);
            dir.Delete(true);
        }
    }

    static Sample Take(AppHost host, CountingAudio audio, double minutes)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        var objects = host.Runtime.AllObjects().ToList();
        return new Sample(minutes, GC.GetTotalMemory(true), self.WorkingSet64, objects.Count,
            objects.Sum(o => o.Components.Count), host.Runtime.Routines.Count, host.Ui.Images.Keys.Count(), audio.LiveVoices);
    }

    static void Print(List<Sample> samples, int visits, int snapshots, int stuck, List<string> stuckAt, long played, double simulated)
    {
        Console.WriteLine();
        Console.WriteLine($"{visits} visits, {snapshots} snapshots, {played} sounds played, {simulated / 60:0.0} simulated minutes");
        if (samples.Count < 4)
        {
            Console.WriteLine("too few visits to tell growth from warm-up; run longer");
            return;
        }
        // The first fifth is warm-up: JIT, caches and the first snapshot's buffers settle there.
        var warm = samples[Math.Max(1, samples.Count / 5)];
        var end = samples[^1];
        Console.WriteLine($"{"at the main menu",-28} {"after warm-up",14} {"end",14} {"growth",9}");
        var leaks = new List<string>();
        void Row(string name, double a, double b, string unit, bool count)
        {
            double growth = a == 0 ? (b == 0 ? 0 : 100) : (b - a) / a * 100;
            Console.WriteLine($"{name,-28} {a,10:0.0} {unit,-3} {b,10:0.0} {unit,-3} {growth,8:+0.0;-0.0;0.0}%");
            // A count that only ever goes up from visit to visit is a leak; memory is judged against the goal.
            if (count && b > a && Tail(samples, name).Last() > Tail(samples, name).First()) leaks.Add($"{name} {a:0} -> {b:0}");
        }
        Row("managed memory", Mb(warm.ManagedBytes), Mb(end.ManagedBytes), "MB", false);
        Row("process memory", Mb(warm.ProcessBytes), Mb(end.ProcessBytes), "MB", false);
        Row("live scene objects", warm.Objects, end.Objects, "", true);
        Row("live components", warm.Components, end.Components, "", true);
        Row("running routines", warm.Routines, end.Routines, "", true);
        Row("runtime pictures", warm.Images, end.Images, "", true);
        Row("live voices", warm.Voices, end.Voices, "", true);
        double managedGrowth = (end.ManagedBytes - warm.ManagedBytes) * 100.0 / warm.ManagedBytes;
        double processGrowth = (end.ProcessBytes - warm.ProcessBytes) * 100.0 / warm.ProcessBytes;
        Console.WriteLine($"memory growth after warm-up: managed {managedGrowth:+0.0;-0.0}%, process {processGrowth:+0.0;-0.0}% (goal at most {GrowthGoalPercent:0} %)");
        Console.WriteLine($"peak process memory: {Mb(samples.Max(s => s.ProcessBytes)):0} MB");
        Console.WriteLine(leaks.Count == 0 ? "leaks found: none" : "leaks found: " + string.Join("; ", leaks));
        Console.WriteLine(stuck == 0 ? "stuck visits: none" : $"stuck visits: {stuck} ({string.Join("; ", stuckAt)})");
    }

    /// <summary>The count over the last half of the run, to tell steady growth from a single step up.</summary>
    static List<double> Tail(List<Sample> samples, string name)
    {
        var half = samples.Skip(samples.Count / 2).ToList();
        return half.Select(s => name switch
        {
            "live scene objects" => s.Objects,
            "live components" => s.Components,
            "running routines" => s.Routines,
            "runtime pictures" => s.Images,
            _ => (double)s.Voices,
        }).ToList();
    }

    static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    static int Kills(int rounds, int seed)
    {
        if (!KillRounds.Supported)
        {
            Console.WriteLine("kill rounds: skipped, they need Linux signals");
            return 0;
        }
        var dir = Directory.CreateTempSubdirectory("terralume-kills-");
        try
        {
            Console.WriteLine($"terralume soak: {rounds} kills of a scripted headless session at random moments (seed {seed})");
            var pages = Platform.Ar.ReferenceImageLibrary.Load(AppOptions.DefaultAssetsDir()).Images.Select(p => p.Name).ToList();
            var results = KillRounds.Run(ChildProgram.App(), dir.FullName, rounds, seed, pages, maxDelay: 4.0, progress: r =>
            {
                if (r.Problem is not null || r.Index % 10 == 0)
                    Console.WriteLine($"  kill {r.Index,3} after {r.DelaySeconds:0.00} s in '{r.LastScene}', {r.KeysBefore} keys stored: {r.Problem ?? "ok"}");
            });
            int failed = results.Count(r => r.Problem is not null);
            var scenes = results.GroupBy(r => r.LastScene).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}");
            Console.WriteLine($"kills: {results.Count}; with values stored before the kill: {results.Count(r => r.KeysBefore > 0)}; " +
                              $"values lost: {results.Count(r => r.Problem?.StartsWith("lost") == true)}; settings not opening: {results.Count(r => r.Problem?.Contains("do not open") == true)}; " +
                              $"next starts failed: {results.Count(r => r.Problem?.Contains("next start") == true)}; other: {results.Count(r => r.Problem?.Contains("by itself") == true)}");
            Console.WriteLine($"killed in: {string.Join(", ", scenes)}");
            Console.WriteLine($"kills that caught a write on its way (that key came back with the newer value): {results.Count(r => r.WriteInFlight)}");
            return failed > 0 ? 1 : 0;
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>
/// Sound that plays nothing and counts: clips asked for, and looping voices started and not yet stopped (a voice
/// that does not loop ends by itself on a real device, so only looping ones can pile up).
/// </summary>
sealed class CountingAudio(SilentAudio lengths) : IAudio
{
    readonly HashSet<int> _voices = new();
    int _next;

    public long Played { get; private set; }
    public int LiveVoices => _voices.Count;

    public void PlayOneShot(AssetRef clip, float volume = 1f) => Played++;
    public float Length(AssetRef clip) => lengths.Length(clip);

    public int Play(AssetRef clip, bool loop, float volume = 1f)
    {
        if (clip.IsEmpty) return 0;
        Played++;
        if (loop) _voices.Add(++_next); else ++_next;
        return _next;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void StopAll() => _voices.Clear();
}
