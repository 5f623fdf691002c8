using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Terralume.Desktop.Services;

/// <summary>
/// A web service on loopback that behaves as told: answers after a delay with a status and body, sends bytes that are
/// not HTTP at all, or takes the request and never answers; or plays one of the hostile networks a family's app
/// meets (a captive portal, a trickle, a reset, a compression bomb, an endless body, a redirect loop), or the report
/// endpoint itself over a <see cref="ReportLedger"/>. Every request's path and query is kept, in order.
/// The benchmarks stand it in for the geolocation service and the report endpoint; the tests do the same.
/// </summary>
public sealed class LoopbackService : IDisposable
{
    /// <summary>What the service does with each request.</summary>
    public sealed record Behaviour(int Status, byte[] Body, TimeSpan Delay, bool Raw = false, bool Silent = false);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _open = new();
    readonly List<string> _targets = new();
    readonly Behaviour _behaviour;
    readonly Func<Exchange, Task>? _play;

    /// <summary>One request as a play sees it: its target, the connection, and the service's stop.</summary>
    public sealed record Exchange(string Target, TcpClient Client, NetworkStream Stream, CancellationToken Stop);

    static LoopbackService()
    {
        // The tests and benches that stand it in run beside others that fill the thread pool; a pool that adds a thread
        // only every half second would answer a request seconds late, and a late answer fails the very runs that need
        // one at once (the app gives its reports 3 s). Enough threads at hand up front that nobody waits for one.
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));
    }

    public LoopbackService(Behaviour behaviour)
    {
        _behaviour = behaviour;
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(Serve);
    }

    /// <summary>A service whose every answer is written by <paramref name="play"/> (the connection closes after it).</summary>
    public LoopbackService(Func<Exchange, Task> play)
    {
        _behaviour = new Behaviour(0, [], TimeSpan.Zero);
        _play = play;
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(Serve);
    }

    public static LoopbackService Answering(string body, int status = 200, double delaySeconds = 0) =>
        Answering(Encoding.UTF8.GetBytes(body), status, delaySeconds);

    public static LoopbackService Answering(byte[] body, int status = 200, double delaySeconds = 0) =>
        new(new Behaviour(status, body, TimeSpan.FromSeconds(delaySeconds)));

    /// <summary>Bytes that are no HTTP answer, then the connection closes.</summary>
    public static LoopbackService Garbage() => new(new Behaviour(0, [0x16, 0x03, 0x01, 0xFF, 0x00, 0x7F, 0xC3, 0x28, 0x0A], TimeSpan.Zero, Raw: true));

    /// <summary>Takes every connection and request and never says a word.</summary>
    public static LoopbackService Silent() => new(new Behaviour(0, [], TimeSpan.Zero, Silent: true));

    public string Url { get; }

    /// <summary>Writes an answer's status line and headers (Connection: close added), then its body.</summary>
    public static async Task Reply(Exchange e, int status, byte[] body, params string[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {(status == 200 ? "OK" : status / 100 == 3 ? "Found" : "Error")}\r\n");
        foreach (var h in headers) head.Append(h).Append("\r\n");
        if (!headers.Any(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))) head.Append($"Content-Length: {body.Length}\r\n");
        head.Append("Connection: close\r\n\r\n");
        await e.Stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), e.Stop);
        await e.Stream.WriteAsync(body, e.Stop);
    }

    static Task ReplyChunked(Exchange e) => e.Stream.WriteAsync(
        "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"u8.ToArray(), e.Stop).AsTask();

    /// <summary>A hotel's captive portal: every address is sent on (302) to its sign-in page, which answers 200.</summary>
    public static LoopbackService CaptivePortal() => new(e => e.Target.StartsWith("/portal", StringComparison.Ordinal)
        ? Reply(e, 200, "<html><body><h1>Sign in to the hotel Wi-Fi</h1><form>Room number <input name=room></form></body></html>"u8.ToArray(), "Content-Type: text/html")
        : Reply(e, 302, [], "Location: /portal?from=" + Uri.EscapeDataString(e.Target)));

    /// <summary>A redirect to the very address asked for, for ever.</summary>
    public static LoopbackService RedirectLoop() => new(e => Reply(e, 302, [], "Location: " + e.Target));

    /// <summary>200 with a declared length, then the body one byte each <paramref name="every"/>.</summary>
    public static LoopbackService Trickle(string body, TimeSpan every) => new(async e =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await Reply(e, 200, [], "Content-Type: text/plain", $"Content-Length: {bytes.Length}");
        foreach (var b in bytes)
        {
            await Task.Delay(every, e.Stop);
            await e.Stream.WriteAsync(new[] { b }, e.Stop);
            await e.Stream.FlushAsync(e.Stop);
        }
    });

    /// <summary>Reads the request and resets the connection (TCP RST) without a word.</summary>
    public static LoopbackService Resetting() => new(e =>
    {
        e.Client.LingerState = new LingerOption(true, 0);
        e.Client.Close();
        return Task.CompletedTask;
    });

    /// <summary>200 with a gzip body that unpacks to <paramref name="unpackedBytes"/> zeros.</summary>
    public static LoopbackService GzipBomb(long unpackedBytes) => new(e => Reply(e, 200, Bombs.Get(unpackedBytes), "Content-Type: application/json", "Content-Encoding: gzip"));

    /// <summary>200 and a body of <paramref name="bytes"/> spaces, written as fast as the reader takes it; with
    /// <paramref name="declared"/> false no length is given (chunked), so only counting while reading can stop it.</summary>
    public static LoopbackService Huge(long bytes, bool declared) => new(async e =>
    {
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)' ');
        if (declared) await Reply(e, 200, [], "Content-Type: application/json", $"Content-Length: {bytes}");
        else await ReplyChunked(e);
        for (long sent = 0; sent < bytes; sent += block.Length)
        {
            if (declared) await e.Stream.WriteAsync(block, e.Stop);
            else
            {
                await e.Stream.WriteAsync(Encoding.ASCII.GetBytes($"{block.Length:X}\r\n"), e.Stop);
                await e.Stream.WriteAsync(block, e.Stop);
                await e.Stream.WriteAsync("\r\n"u8.ToArray(), e.Stop);
            }
        }
    });

    /// <summary>
    /// The report endpoint as it behaves: a report is stored when it arrives, once per report id, and the answer is
    /// "stored" or "already stored" after <paramref name="delay"/> (a slow line, or an answer later than the app waits).
    /// </summary>
    public static LoopbackService Endpoint(ReportLedger ledger, TimeSpan delay) => new(async e =>
    {
        bool added = ledger.Add(e.Target);
        await Task.Delay(delay, e.Stop);
        await Reply(e, 200, Encoding.UTF8.GetBytes(added ? "stored" : "already stored"), "Content-Type: text/plain");
    });

    /// <summary>The request targets (path and query) received so far.</summary>
    public IReadOnlyList<string> Targets { get { lock (_targets) return _targets.ToList(); } }

    /// <summary>A loopback address where nothing listens.</summary>
    public static string NobodyListening()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_open) _open.Add(client);
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            if (head.Split(' ') is [_, var target, ..]) lock (_targets) _targets.Add(target);
            if (_play is not null)
            {
                await _play(new Exchange(head.Split(' ') is [_, var t, ..] ? t : "", client, stream, _stop.Token));
                client.Dispose();
                return;
            }
            if (_behaviour.Silent) return;   // held open until the service stops
            await Task.Delay(_behaviour.Delay, _stop.Token);
            if (!_behaviour.Raw)
            {
                var header = $"HTTP/1.1 {_behaviour.Status} {(_behaviour.Status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\n" +
                             $"Content-Length: {_behaviour.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            }
            await stream.WriteAsync(_behaviour.Body, _stop.Token);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    static async Task<string> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[2048];
        while (!head.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return head.ToString();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Dispose();
    }
}
