/*
 * Times the country scene in three cases, each with a headless AppHost and a data folder of its
 * own under one temporary folder. Until drives a host frame by frame and watches its log, so the
 * figures depend on the exact wording of the app's log lines and are in simulated seconds. The
 * geolocation service is StandIn, a small HTTP server on loopback whose connections run on
 * background tasks; its request count and lists are therefore shared between threads.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Terralume.Desktop.Hosting;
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
            using var service = StandIn.Answering("""{"tlb_request":"192.0.2.1","tlb_countryCode":"TH","tlb_latitude":"15","tlb_longitude":"100","tlb_end":1}""");
            StoredCountry(Path.Combine(dir.FullName, "stored"), service);
            Lookup(Path.Combine(dir.FullName, "lookup"), service);
            using var silent = StandIn.Silent();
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
        // Starts at the first log line, so a line written before this call matches too, after the
        // first frame run here.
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

    static void StoredCountry(string dataDir, StandIn service)
    {
        using var host = Host(dataDir, service.Url);
        // Stored before Begin, so that the scene finds the country when it starts.
        host.Runtime.Services.Settings.SetString(StoredKeys.CountryCode, "FR");
        // Requests are reported as a difference, so only those sent from Begin onwards count.
        int before = service.Requests;
        host.Begin();
        double? at = Until(host, "loaded with Country");
        Console.WriteLine($"stored country: next scene {Seconds(at)} after the start (goal 2 s within one frame, {AppHost.HeadlessStep * 1000:0.0} ms), requests sent: {service.Requests - before}");
    }

    static void Lookup(string dataDir, StandIn service)
    {
        // The round trip alone, through the app's web client, a few times for a stable figure.
        var times = new List<double>();
        using (var web = new Services.HttpWebClient(new StderrLog()))
            for (int i = 0; i < 20; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Sending and waiting are timed together; the spin below avoids adding a sleep's
                // coarse granularity to a round trip of perhaps less than a millisecond.
                using var r = web.Get(service.Url + "/json.gp");
                while (!r.IsDone) Thread.SpinWait(100);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        // Sorted for the report: of 20 times, index 10 is taken as the median and the last is the
        // maximum.
        times.Sort();
        using var host = Host(dataDir, service.Url);
        host.Begin();
        double? found = Until(host, "CountryCode from IP");
        // The second wait counts from where the first ended, so the two are added: found at 1.2 s
        // and moved 2.0 s later gives 3.2 s after the start. A null in either makes the sum null,
        // printed as never.
        double? moved = found is null ? null : Until(host, "loaded with Country") + found;
        Console.WriteLine($"loopback lookup: round trip median {times[times.Count / 2]:0.0} ms, max {times[^1]:0.0} ms (goal 50 ms); " +
                          $"answer read {Seconds(found)} after the start (the wait tests every 0.2 s), next scene {Seconds(moved)} (goal: lookup + 2 s)");
    }

    static void Silent(string dataDir, StandIn service)
    {
        using var host = Host(dataDir, service.Url);
        host.Begin();
        // The limit lies beyond the 8 s goal, so giving up late is still timed instead of showing
        // as never.
        double? gaveUp = Until(host, "loaded with NO Country", limit: 12);
        Console.WriteLine($"silent service: gave up {Seconds(gaveUp)} after the start (goal 8 s, within 0.2 s)");
    }

    static string Seconds(double? s) => s is { } v ? $"{v:0.000} s" : "never";

    /// <summary>A geolocation service on loopback: answers every request with one body, or accepts and never answers.</summary>
    internal sealed class StandIn : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _stop = new();
        readonly List<TcpClient> _held = new();
        int _requests;

        /// <summary>
        /// The listener must be started before Url is built, since the port is known only then. A
        /// null from the answer function means the request gets no reply.
        /// </summary>
        StandIn(Func<string, (int Status, byte[] Body)?> answer)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _ = Task.Run(() => Serve(answer));
        }

        public string Url { get; }
        public int Requests => Volatile.Read(ref _requests);
        /// <summary>The paths asked for, in order.</summary>
        public List<string> Paths { get; } = new();

        public static StandIn Answering(string body, int status = 200) => new(_ => (status, Encoding.UTF8.GetBytes(body)));
        public static StandIn Answering(byte[] body, int status = 200) => new(_ => (status, body));
        public static StandIn Silent() => new(_ => null);

        /// <summary>
        /// Accepts until Dispose cancels the token or stops the listener, either of which ends the
        /// pending accept with an exception. Each connection gets its own task, so one that is held
        /// open does not block the next.
        /// </summary>
        async Task Serve(Func<string, (int Status, byte[] Body)?> answer)
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    try
                    {
                        var stream = client.GetStream();
                        var head = await ReadHead(stream);
                        // The request line's second word: "GET /json.gp HTTP/1.1" gives
                        // "/json.gp". A head with fewer than two words gives an empty path.
                        var path = head.Split(' ') is [_, var p, ..] ? p : "";
                        lock (Paths) Paths.Add(path);
                        // Counted before the answer is chosen, so requests to the silent service
                        // count as well.
                        Interlocked.Increment(ref _requests);
                        if (answer(path) is not { } reply)
                        {
                            lock (_held) _held.Add(client);   // never answered: held open until the stand-in stops
                            return;
                        }
                        // One request per connection: the length and the close header tell the
                        // client where the body ends, and the socket is closed after it.
                        var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n");
                        await stream.WriteAsync(header);
                        await stream.WriteAsync(reply.Body);
                        client.Dispose();
                    }
                    catch (Exception) { client.Dispose(); }
                });
            }
        }

        /// <summary>
        /// Reads up to the blank line that ends the headers, which may arrive in several pieces;
        /// returns what there is if the client closes first.
        /// </summary>
        static async Task<string> ReadHead(NetworkStream stream)
        {
            var head = new StringBuilder();
            var buffer = new byte[1024];
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            return head.ToString();
        }

        /// <summary>
        /// Accepting is stopped before the held connections are closed.
        /// </summary>
        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }
}
