using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Terralume.Desktop.Hosting;
using Terralume.Desktop.Services;
using Terralume.Frame;

namespace Terralume.Desktop.Commands;

/// <summary>
/// <c>terralume bench country</c>: how long the country detection scene takes to move on with a stored country, with a
/// lookup against a geolocation service on loopback, and against a service that never answers.
/// </summary>
static class BenchCountry
{
    public static void Run()
    {
        Console.WriteLine("terralume bench country");
        var dir = Directory.CreateTempSubdirectory("terralume-bench-");
        try
        {
            using var service = LoopbackService.Answering("""{"tlb_request":"192.0.2.1","tlb_countryCode":"TH","tlb_latitude":"15","tlb_longitude":"100","tlb_end":1}""");
            StoredCountry(Path.Combine(dir.FullName, "stored"), service);
            Lookup(Path.Combine(dir.FullName, "lookup"), service);
            using var silent = LoopbackService.Silent();
            Silent(Path.Combine(dir.FullName, "silent"), silent);
        }
        finally { dir.Delete(true); }
    }

    static AppHost Host(string dataDir, string serviceUrl) =>
        new(new AppOptions { DataDir = dataDir, NoWindow = true, StartScene = "Country", SettingArgs = [$"--Geolocation:Url={serviceUrl}"] });

    /// <summary>Runs headless frames until a log line holds <paramref name="text"/>; the simulated seconds since the start, or null.</summary>
    static double? Until(AppHost host, string text, double limit = 15)
    {
        double start = host.Now;
        int seen = 0;
        var pace = Stopwatch.StartNew();
        while (host.Now - start < limit)
        {
            // As the headless loop does: no faster than real time while a request is out.
            if (host.Now - start > pace.Elapsed.TotalSeconds) Thread.Sleep(1);
            host.Frame(AppHost.HeadlessStep, null);
            for (; seen < host.LogCount; seen++)
                if (host.LogLine(seen).Contains(text, StringComparison.Ordinal)) return host.Now - start;
        }
        return null;
    }

    static void StoredCountry(string dataDir, LoopbackService service)
    {
        using var host = Host(dataDir, service.Url);
        host.Runtime.Services.Settings.SetString(StoredKeys.CountryCode, "FR");
        int before = service.Targets.Count;
        host.Begin();
        double? at = Until(host, "loaded with Country");
        Console.WriteLine($"stored country: next scene {Seconds(at)} after the start (goal 2 s within one frame, {AppHost.HeadlessStep * 1000:0.0} ms), requests sent: {service.Targets.Count - before}");
    }

    static void Lookup(string dataDir, LoopbackService service)
    {
        // The round trip alone, through the app's web client, a few times for a stable figure.
        var times = new List<double>();
        using (var web = new Services.HttpWebClient(new StderrLog()))
            for (int i = 0; i < 20; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                using var r = web.Get(service.Url + "/json.gp");
                while (!r.IsDone) Thread.SpinWait(100);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        times.Sort();
        using var host = Host(dataDir, service.Url);
        host.Begin();
        double? found = Until(host, "CountryCode from IP");
        double? moved = found is null ? null : Until(host, "loaded with Country") + found;
        Console.WriteLine($"loopback lookup: round trip median {times[times.Count / 2]:0.0} ms, max {times[^1]:0.0} ms (goal 50 ms); " +
                          $"answer read {Seconds(found)} after the start (the wait tests every 0.2 s), next scene {Seconds(moved)} (goal: lookup + 2 s)");
    }

    static void Silent(string dataDir, LoopbackService service)
    {
        using var host = Host(dataDir, service.Url);
        host.Begin();
        double? gaveUp = Until(host, "loaded with NO Country", limit: 12);
        Console.WriteLine($"silent service: gave up {Seconds(gaveUp)} after the start (goal 8 s, within 0.2 s)");
    }

    static string Seconds(double? s) => s is { } v ? $"{v:0.000} s" : "never";
}
