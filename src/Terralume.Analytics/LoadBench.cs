/*
 * Measures how many reports per second the real endpoint accepts, over HTTP on the local machine.
 * RunAsync starts the server on a temporary database, warms it up, runs the measured load and
 * prints the figures. Drive does the sending for both runs, with clients that draw report indexes
 * from a shared counter until the count or the time is used up. Query turns an index into a signed
 * report that the server's own check accepts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Terralume.Analytics.Server;

/// <summary>
/// <c>--bench</c>: starts the endpoint on loopback with a fresh SQLite file and a rate limit out of the way, sends
/// signed reports from a bounded number of concurrent clients (bounded in count and in time), and prints the
/// accepted reports per second and the latency percentiles. Numbers, not pass or fail.
/// </summary>
static class LoadBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        int total = Option(args, "--reports", 60_000), clients = Option(args, "--clients", 32), seconds = Option(args, "--seconds", 30);
        const string key = "bench-key1";
        var dir = Directory.CreateTempSubdirectory("terralume-analytics-bench-");
        try
        {
            // Port 0 lets the system pick a free port. The clients share one loopback address and
            // so one rate limit bucket, which is why the limits are set so high.
            var app = AnalyticsServer.Create(["--urls", "http://127.0.0.1:0", "--Analytics:Key=" + key, "--Analytics:Database=" + Path.Combine(dir.FullName, "bench.db"),
                "--RateLimit:ReportsPerSecond=1000000", "--RateLimit:ReportBurst=1000000", "--Logging:LogLevel:Default=Warning"]);
            await app.StartAsync();
            // The chosen port is known only once the server has started, so the address must be
            // read after StartAsync.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            Console.WriteLine($"terralume analytics bench: {total:N0} reports at most, {clients} concurrent clients, {seconds} s at most, SQLite in {dir.FullName}");

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
            // Warm-up: JIT, connections, the first commit.
            await Drive(http, address, key, 2_000, clients, TimeSpan.FromSeconds(10), offset: 1_000_000);

            // One slot per index. The warm-up above passes no array, so its slow first requests
            // stay out of the figures.
            var latencies = new double[total];
            var watch = Stopwatch.StartNew();
            var (sent, accepted, failures) = await Drive(http, address, key, total, clients, TimeSpan.FromSeconds(seconds), offset: 0, latencies);
            double elapsed = watch.Elapsed.TotalSeconds;
            // A slot still at zero belongs to a report that was not sent before the time ran out,
            // so it is dropped.
            var measured = latencies.Where(l => l > 0).Order().ToArray();
            // The nearest-rank percentile: with 10 latencies, 0.5 gives Ceiling(5) - 1 = 4, the
            // fifth smallest. The clamp keeps the index inside the array, and an empty run gives
            // NaN.
            double P(double q) => measured.Length == 0 ? double.NaN : measured[Math.Clamp((int)Math.Ceiling(q * measured.Length) - 1, 0, measured.Length - 1)];
            Console.WriteLine($"reports accepted (200, stored): {accepted:N0} of {sent:N0} in {elapsed:0.00} s = {accepted / elapsed:N0} per second (goal 5,000); other answers or failures: {failures}");
            Console.WriteLine($"latency per report: median {P(0.5):0.00} ms, p95 {P(0.95):0.00} ms, p99 {P(0.99):0.00} ms (goal 20 ms), max {P(1):0.00} ms");
            await app.StopAsync();
            await app.DisposeAsync();
            return 0;
        }
        finally
        {
            // Pooled connections keep the database file open, and on Windows an open file cannot
            // be deleted, so the pools are cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The offset shifts the report indexes but not the latency slots. The warm-up's 1,000,000
    /// keeps its reports apart from those of a default run, which would otherwise be answered as
    /// already stored.
    /// </summary>
    static async Task<(int Sent, int Accepted, int Failures)> Drive(HttpClient http, string address, string key, int count, int clients, TimeSpan limit,
        int offset, double[]? latencies = null)
    {
        // These locals are shared by all the clients, hence the Interlocked calls. Starting at -1
        // makes the first increment return index 0.
        int next = -1, sent = 0, accepted = 0, failures = 0;
        var deadline = Stopwatch.StartNew();
        async Task Client()
        {
            // The limit is checked only before a new report; one already on its way is awaited, so
            // a run may last a little longer.
            while (deadline.Elapsed < limit)
            {
                // Each index goes to exactly one client, so the writes to latencies need no lock.
                int i = Interlocked.Increment(ref next);
                if (i >= count) return;
                var url = address + "/report?" + Query(i + offset, key);
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.GetAsync(url);
                    if (response.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref accepted);
                    else Interlocked.Increment(ref failures);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref failures); }
                // Refused and failed requests are timed too, so the percentiles cover more than
                // the accepted reports.
                if (latencies is not null) latencies[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Interlocked.Increment(ref sent);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(Client)));
        return (sent, accepted, failures);
    }

    /// <summary>A distinct, correctly signed report per index, with the app's escaping.</summary>
    static string Query(int i, string key)
    {
        // The index spreads the values: 3725 gives Page5, timer 00:05:02 and counter 1. Pages and
        // timers repeat, but the date moves on a second per index, which keeps the reports
        // distinct.
        string page = "Page" + (i % 10), timer = $"00:{i % 60:00}:{(i / 60) % 60:00}", counter = (1 + i % 5).ToString(CultureInfo.InvariantCulture);
        string date = new DateTime(2026, 1, 1).AddSeconds(i).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string app = "Terralume AR", os = "Linux", country = "Czech Republic", ip = "192.0.2." + (i % 250), device = "Bench Device";
        // The hash covers the plain values, with "0" for Shared and the key last; escaping happens
        // only in the address. Changing a field means changing both places.
        var hash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(app + os + country + ip + page + timer + counter + device + date + "0" + key)));
        return $"&AppName={Uri.EscapeDataString(app)}&OS={os}&Country={Uri.EscapeDataString(country)}&IP={ip}&Marker={page}&Timer={Uri.EscapeDataString(timer)}"
            + $"&Counter={counter}&Device={Uri.EscapeDataString(device)}&Date={date}&Shared=0&hash={hash}";
    }

    /// <summary>
    /// A missing name, a name without a value after it, or a value that is not a whole number above
    /// zero gives the fallback, so "--clients 0" runs with 32.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var v) && v > 0 ? v : fallback;
    }
}
