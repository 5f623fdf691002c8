using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Terralume.Desktop.Services;

/// <summary>
/// A web service on loopback that behaves as told: answers after a delay with a status and body, sends bytes that are
/// not HTTP at all, or takes the request and never answers. Every request's path and query is kept, in order.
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

    public LoopbackService(Behaviour behaviour)
    {
        _behaviour = behaviour;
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
