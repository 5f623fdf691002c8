using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Terralume.Analytics.Bench;

/// <summary>What one load run saw: reports acknowledged (by id), failures, and each answered request's latency.</summary>
sealed record LoadResult(int Sent, IReadOnlyCollection<string> Acknowledged, int Failures, double Seconds, double[] LatenciesMs)
{
    public double PerSecond => Acknowledged.Count / Seconds;

    public double Percentile(double q)
    {
        if (LatenciesMs.Length == 0) return double.NaN;
        var sorted = LatenciesMs.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>
/// Concurrent clients, each sending one report after another (as many copies of the app would), spread round-robin
/// over the instances; bounded in count and in time. A report counts as acknowledged only on a 200 "stored" or
/// "already stored", as the app counts it.
/// </summary>
static class LoadDriver
{
    /// <param name="refused">Send reports the endpoint must refuse (a page not in the book) and count their refusal as
    /// the answer, instead of believable ones and their acknowledgement.</param>
    public static async Task<LoadResult> RunAsync(IReadOnlyList<string> addresses, int clients, TimeSpan duration, int maxReports, string run,
        Action<TimeSpan>? during = null, bool refused = false)
    {
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(5),
        }) { Timeout = TimeSpan.FromSeconds(10) };
        int next = -1, sent = 0, failures = 0;
        var acknowledged = new ConcurrentBag<string>();
        var latencies = new ConcurrentBag<double>();
        var clock = Stopwatch.StartNew();

        async Task Client(int c)
        {
            var address = addresses[c % addresses.Count];
            while (clock.Elapsed < duration)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= maxReports) return;
                var (query, id) = Reports.Make(run, i, refused ? "Nessie" : null);
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var answer = await http.GetAsync(address + "/report" + query);
                    var body = await answer.Content.ReadAsStringAsync();
                    if (refused ? answer.StatusCode == HttpStatusCode.BadRequest && body == "unknown page"
                            : answer.StatusCode == HttpStatusCode.OK && body is "stored" or "already stored")
                    {
                        acknowledged.Add(id);
                        latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                    else Interlocked.Increment(ref failures);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref failures);
                    await Task.Delay(10);   // an instance that is gone refuses at once: no busy loop
                }
                Interlocked.Increment(ref sent);
            }
        }

        var load = Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(c))));
        if (during is not null) _ = Task.Run(() => during(duration));
        await load;
        return new LoadResult(sent, acknowledged.ToArray(), failures, clock.Elapsed.TotalSeconds, latencies.ToArray());
    }
}
